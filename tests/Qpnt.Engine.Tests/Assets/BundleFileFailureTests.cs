/*
 * Checks what a load does with files that are no bundles, are damaged, or outlive the engine that
 * was loading them. Loads finish in later frames, so the tests start one, run engine frames until
 * its operation is done, and then look at the error, the asset or the list of loaded bundles.
 * BundleVerifyTests reads the same BadFiles without an engine.
 */
using System.Text;
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Assets;

public sealed class BundleFileFailureTests
{
    /// <summary>
    /// Each row holds a label, an action that makes the file, and a part of the expected error.
    /// BundleVerifyTests switches on the labels "missing file" and "not a zip", so renaming either
    /// changes what it expects.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BadFiles => new()
    {
        { "missing file", _ => { }, "No bundle file at" },
        { "not a zip", p => File.WriteAllText(p, "hello, not a bundle"), "is not a readable bundle" },
        { "no index", p => BundleZip.Write(p, ("assets/notes.txt", "x")), "has no index.json" },
        { "index not JSON", p => BundleZip.Write(p, ("index.json", "{ nope")), "not valid JSON" },
        { "newer format", p => BundleZip.Write(p, ("index.json", """{ "format": 2, "bundle": "x.ab" }""")), "has format 2" },
        { "entry missing", p => BundleZip.Write(p, ("index.json", BundleZip.Index("x.ab", ("notes", "text", "assets/notes.txt")))), "the archive lacks it" },
        { "unknown kind", p => BundleZip.Write(p, ("index.json", BundleZip.Index("x.ab", ("n", "hologram", "index.json")))), "unknown kind 'hologram'" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_bundle_fails_its_load_in_a_later_frame_with_a_reason(string label, Action<string> make, string reason)
    {
        using var engine = new TestEngine();
        // The row that writes plain text does not create the folder itself, as BundleZip.Write
        // does.
        Directory.CreateDirectory(engine.Root);
        var path = Path.Combine(engine.Root, "x.ab");
        make(path);
        var completedOnMain = false;

        var op = AssetBundle.LoadFromFileAsync(path);
        op.Completed += _ => completedOnMain = MainThread.IsMainThread;
        // Even a missing file must not end the operation inside the call, so that a caller has
        // time to subscribe to Completed.
        Assert.False(op.IsDone);
        engine.RunUntil(() => op.IsDone);

        Assert.True(op.Bundle is null && op.Error!.Contains(reason), $"{label}: {op.Error}");
        Assert.True(completedOnMain);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_damaged_entry_fails_only_its_asset_with_an_error()
    {
        using var engine = new TestEngine { ExpectErrors = true };
        var path = Path.Combine(engine.Root, "x.ab");
        BundleZip.WriteNotes(path, "x.ab", "the notes, stored as they are");
        var bytes = File.ReadAllBytes(path);
        // BundleZip stores entries uncompressed, so the text can be found in the raw archive. The
        // word "stored" occurs in the notes and not in the index, which stays readable and lets
        // the bundle itself load.
        var at = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("stored"));
        // Turns 's' (0x73) into 'S' (0x53): the length stays the same, but the content no longer
        // fits the checksum kept in the archive.
        bytes[at] ^= 0x20;
        File.WriteAllBytes(path, bytes);
        var load = AssetBundle.LoadFromFileAsync(path);
        engine.RunUntil(() => load.IsDone);

        var op = load.Bundle!.LoadAssetAsync<TextAsset>("notes");
        engine.RunUntil(() => op.IsDone);

        Assert.Null(op.Asset);
        Assert.Contains("damaged", op.Error);
        Assert.Contains(engine.Errors, e => e.Contains("'notes'") && e.Contains("damaged"));
    }

    [Fact]
    public void Bundles_of_an_engine_that_is_gone_never_reach_the_next_engine()
    {
        // The folder belongs to the test and to neither engine, so both files are still there for
        // the second one.
        var dir = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"));
        var (loaded, late) = (Path.Combine(dir, "loaded.ab"), Path.Combine(dir, "late.ab"));
        BundleZip.WriteNotes(loaded, "loaded.ab", "loaded");
        BundleZip.WriteNotes(late, "late.ab", "late");
        using (var first = new TestEngine())
        {
            var op = AssetBundle.LoadFromFileAsync(loaded);
            first.RunUntil(() => op.IsDone);
            AssetBundle.LoadFromFileAsync(late); // still running when the engine goes
        }

        using var next = new TestEngine();
        // These frames give the load begun under the first engine time to finish; its result must
        // not turn up here.
        next.Frames(20);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        foreach (var path in new[] { loaded, late })
        {
            var op = AssetBundle.LoadFromFileAsync(path);
            next.RunUntil(() => op.IsDone);
            // Loading both files again must work, so neither may still count as loaded from the
            // first engine.
            Assert.True(op.Bundle is not null, op.Error);
        }
        Directory.Delete(dir, recursive: true);
    }
}
