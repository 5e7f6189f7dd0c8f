using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Hostile;

/// <summary>Bundle entries that inflate past their limit, or past what they declare, fail their bundle or asset with one line.</summary>
public sealed class BundleLimitTests
{
    private static readonly InputLimits Small = new()
    {
        IndexBytes = 4000, TemplateBytes = 5000, CodeBytes = 6000, ImageBytes = 7000, ClipBytes = 8000, OtherEntryBytes = 9000,
    };

    /// <summary>Rows: bundle, asset kind, entry, bytes it inflates to, the limit named in the error.</summary>
    public static TheoryData<string, string, string, long, string> OverLimit => new()
    {
        { "x.ab", "template", "assets/a.template.json", 5001, "template limit of 5000" },
        { "code.ab", "text", "assets/HotFixProject.bytes", 6001, "code limit of 6000" },
        { "x.ab", "texture", "assets/a.png", 7001, "image limit of 7000" },
        { "x.ab", "audio", "assets/a.wav", 8001, "clip limit of 8000" },
        { "x.ab", "text", "assets/a.txt", 9001, "entry limit of 9000" },
        { "x.ab", "curve", "assets/a.curve.json", 9001, "entry limit of 9000" },
    };

    [Theory]
    [MemberData(nameof(OverLimit))]
    public void An_asset_entry_over_its_kinds_limit_fails_the_asset_naming_bundle_entry_and_limit(string bundle, string kind, string entry, long zeros, string limit)
    {
        using var engine = new TestEngine(limits: Small) { ExpectErrors = true };
        var path = Path.Combine(engine.Root, bundle);
        HostileFiles.Zip(path, ("index.json", HostileFiles.Index(bundle, kind, entry), 0), (entry, null, zeros));
        var load = AssetBundle.LoadFromFileAsync(path);
        engine.RunUntil(() => load.IsDone);
        Assert.NotNull(load.Bundle);

        var op = load.Bundle!.LoadAssetAsync("a", typeof(object));
        engine.RunUntil(() => op.IsDone);

        Assert.Null(op.Asset);
        var line = Assert.Single(engine.Errors);
        Assert.Contains($"bundle '{bundle}'", line);
        Assert.Contains($"'{entry}'", line);
        Assert.Contains(limit, line);
    }

    /// <summary>Rows: how the index is hostile, and what the one error says.</summary>
    public static TheoryData<string, Action<string>, string> BadIndexes => new()
    {
        { "inflates past the index limit", p => HostileFiles.Zip(p, ("index.json", HostileFiles.Index("x.ab", "text", "t"), 4001)), "index limit of 4000" },
        { "declares 2 GB", p => { HostileFiles.Zip(p, ("index.json", HostileFiles.Index("x.ab", "text", "t"), 0)); HostileFiles.DeclareSize(p, "index.json", 2_000_000_000); }, "inflates to 2000000000 bytes, over the index limit" },
        { "declares less than it inflates to", p => { HostileFiles.Zip(p, ("index.json", HostileFiles.Index("x.ab", "text", "t"), 3000)); HostileFiles.DeclareSize(p, "index.json", 10); }, "'index.json' is damaged" },
    };

    [Theory]
    [MemberData(nameof(BadIndexes))]
    // An entry is read only as far as it declares; what it holds beyond fails its checksum.
    public void A_hostile_index_fails_the_bundle_with_the_reason(string label, Action<string> make, string reason)
    {
        using var engine = new TestEngine(limits: Small);
        var path = Path.Combine(engine.Root, "x.ab");
        make(path);
        var op = AssetBundle.LoadFromFileAsync(path);
        engine.RunUntil(() => op.IsDone);
        Assert.True(op.Bundle is null && op.Error!.Contains(reason), $"{label}: {op.Error}");
        Assert.Contains("x.ab", op.Error);
    }

    [Fact]
    public void Verify_applies_the_same_limits_as_a_load()
    {
        var path = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"), "x.ab");
        HostileFiles.Zip(path, ("index.json", HostileFiles.Index("x.ab", "text", "assets/t.txt"), 0), ("assets/t.txt", null, 40L << 20));
        var e = Assert.Throws<InvalidDataException>(() => AssetBundle.Verify(path));
        Assert.Contains("'assets/t.txt' inflates to 41943040 bytes, over the entry limit", e.Message);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>Rows: what lies where a bundle file should be; the load fails at once (a FIFO would wait for a writer for ever).</summary>
    public static TheoryData<string, Action<string>, string> NotFiles => new()
    {
        { "a FIFO", p => Mkfifo(p), "it is a FIFO, not a file" },
        { "a folder", p => Directory.CreateDirectory(p), "it is a folder, not a file" },
        { "a device", p => File.CreateSymbolicLink(p, "/dev/zero"), "it is a device, not a file" },
        { "a link loop", p => { File.CreateSymbolicLink(p, p + ".2"); File.CreateSymbolicLink(p + ".2", p); }, "Too many levels of symbolic links" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void A_special_file_where_a_bundle_should_be_fails_its_load_without_waiting(string label, Action<string> make, string reason)
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(engine.Root);
        var path = Path.Combine(engine.Root, "x.ab");
        make(path);
        var op = AssetBundle.LoadFromFileAsync(path);
        engine.RunUntil(() => op.IsDone, maxSeconds: 10);
        Assert.True(op.Bundle is null && op.Error!.Contains(reason), $"{label}: {op.Error}");
        Assert.True(Assert.ThrowsAny<Exception>(() => AssetBundle.Verify(path)) is InvalidDataException or IOException);
    }

    internal static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
    }
}
