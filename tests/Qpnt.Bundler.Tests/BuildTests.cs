/*
 * Runs the bundler and the publisher on small source trees written to disk, then checks the files
 * they leave behind. A test normally starts from the sample game, built once without error, so a
 * later failure comes from what the test itself changes. Results are read back in three ways:
 * through the engine's manifest, through the shell's `VersionFile`, and as raw bytes. Where whole
 * folders must match, `Snapshot` turns each into a map of path to digest.
 */
using Manager;

namespace Qpnt.Bundler.Tests;

public sealed class BuildTests
{
    [Fact]
    public void The_manifest_lists_direct_and_complete_dependencies_in_dependency_order()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        using var engine = new TestEngine();

        var ab = Loads.Bundle(engine, tree.OutFile("ab"));
        var manifest = ab.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;

        Assert.Equal(new[] { "code.ab", "common.ab", "fonts.ab", "scene/battle.ab", "ui/main.ab" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "common.ab", "fonts.ab" }, manifest.GetDirectDependencies("ui/main.ab"));
        Assert.Equal(new[] { "common.ab", "ui/main.ab" }, manifest.GetDirectDependencies("scene/battle.ab"));
        // `fonts.ab` appears here though it is no direct dependency of the scene: it comes in
        // through `ui/main.ab`. The expected array fixes the order too, with `ui/main.ab` after
        // the two bundles it needs.
        Assert.Equal(new[] { "common.ab", "fonts.ab", "ui/main.ab" }, manifest.GetAllDependencies("scene/battle.ab"));
        Assert.Empty(manifest.GetAllDependencies("code.ab"));
        // An unknown bundle name gives an empty list, the same answer as for `code.ab`, which has
        // no dependencies; a caller cannot tell the two apart by this.
        Assert.Empty(manifest.GetAllDependencies("no-such.ab"));
        // Each bundle's own index names the same direct dependencies.
        Assert.Equal(new[] { "common.ab", "ui/main.ab" }, Loads.Bundle(engine, tree.OutFile("scene/battle.ab")).Dependencies);
    }

    [Fact]
    public void Files_txt_lists_every_bundle_with_its_size_and_digest_and_the_shell_reads_it()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();

        var text = File.ReadAllText(tree.OutFile("files.txt"));
        var file = new VersionFile(text);

        Assert.StartsWith("7\n", text);
        Assert.Equal("7", file.fVersion);
        // Only `files.txt` is left out, since it cannot hold its own digest; the manifest bundle
        // `ab` must be listed like the others. Separators become '/' and the order is ordinal,
        // because the next assertion compares the keys in sequence.
        var onDisk = Directory.EnumerateFiles(tree.Out, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(tree.Out, f).Replace('\\', '/')).Where(p => p != "files.txt").Order(StringComparer.Ordinal);
        Assert.Equal(onDisk, file.dicAB.Keys);
        foreach (var (path, conf) in file.dicAB)
        {
            var bytes = File.ReadAllBytes(tree.OutFile(path));
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), conf.md5);
            // Sizes are in units of 1024 bytes, compared to three decimals: a bundle of 1536 bytes
            // is listed as 1.5.
            Assert.Equal(bytes.Length / 1024.0, conf.fileSize, 3);
        }
        // Parsing and writing back must reproduce the text exactly, so a change to the number
        // format or line layout has to be made in the writer and in `VersionFile` together.
        Assert.Equal(text, file.ToString());
    }

    [Fact]
    public void The_same_inputs_give_byte_identical_outputs()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        var second = Path.Combine(tree.Root, "again");
        tree.Built(second);

        var first = Directory.EnumerateFiles(tree.Out, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(7, first.Length); // five bundles, ab, files.txt
        foreach (var f in first)
            Assert.True(File.ReadAllBytes(f).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, Path.GetRelativePath(tree.Out, f)))),
                $"{Path.GetRelativePath(tree.Out, f)} differs between two builds");
        Assert.Contains("[5/5]", tree.Progress);
    }

    /// <summary>
    /// Each row holds a label for the failure message, an edit that spoils the built sample, and a
    /// fragment the error line must contain. The cycle row needs only one new edge, common to
    /// scene/battle, because the sample's scene already depends on common. The `Fonts` row relies
    /// on bundle names being lower-cased, so that folder also yields `fonts.ab`.
    /// </summary>
    public static TheoryData<string, Action<SourceTree>, string> BadInputs => new()
    {
        { "missing asset", t => t.Write("ui/main/Broken.template.json", """{ "components": [ { "type": "PanelView", "icon": { "$asset": "common/nope" } } ] }"""),
            "Broken.template.json: the reference 'common.ab/nope' names no asset 'nope' in bundle 'common.ab'" },
        { "missing bundle", t => t.Write("ui/main/Broken.template.json", """{ "components": [ { "type": "PanelView", "icon": { "$asset": "gone/x" } } ] }"""),
            "Broken.template.json: the reference 'gone.ab/x' names the bundle 'gone.ab'" },
        { "dependency cycle", t => t.Write("common/bundle.json", """{ "dependencies": ["scene/battle"] }"""),
            "dependency cycle common.ab -> scene/battle.ab -> common.ab" },
        { "two folders, one name", t => t.Write("Fonts/other.txt", "x"), "both give the bundle name 'fonts.ab'" },
        { "unreadable image", t => t.Write("common/bad.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }), "bad.png: not a readable PNG or JPEG image" },
        { "bad template JSON", t => t.Write("ui/main/Bad.template.json", "{ nope"), "Bad.template.json: Template 'Bad' is not valid JSON" },
        { "atlas region outside", t => t.Write("common/icons.atlas.json", """{ "sprites": [ { "name": "ok", "rect": [10, 10, 8, 8] } ] }"""),
            "icons.atlas.json: sprite 'ok'" },
        { "two sprites of one name", t => t.Write("common/ok.png", Png.Make(2, 2, (_, _) => SampleGame.Red)), "ok.png: the sprite 'ok' is already given by" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_one_error_line_naming_the_file_exit_1_and_leaves_OUT_alone(string label, Action<SourceTree> breakIt, string expected)
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        var before = Snapshot(tree.Out);
        breakIt(tree);

        // The sample's build carries version 7, so asking for 8 makes even a rewritten `files.txt`
        // show up in the snapshot comparison below.
        Assert.Equal(1, tree.Build(version: "8"));

        var line = Assert.Single(tree.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(line.StartsWith("error: " + tree.Src) && line.Contains(expected), $"{label}: {line}");
        Assert.Equal(before, Snapshot(tree.Out));
        // Only the source and output folders may remain in the root, so a failed build must not
        // leave a temporary folder beside them.
        Assert.Equal(new[] { "out", "src" }, Directory.EnumerateFileSystemEntries(tree.Root).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Publish_lays_out_the_update_server_tree_and_refuses_a_version_twice()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        var server = Path.Combine(tree.Root, "server");
        var progress = new StringWriter();

        // The same number is accepted once per channel: MAIN 12 does not block TEST 12, while the
        // repeat on MAIN further down returns 1.
        Assert.Equal(0, UpdatePublisher.Publish(tree.Out, server, 12, test: false, progress));
        Assert.Equal(0, UpdatePublisher.Publish(tree.Out, server, 12, test: true, progress));

        foreach (var channel in new[] { "MAIN", "TEST" })
        {
            var folder = Path.Combine(server, "Hot", channel, "ANDROID", "202211291801", "12");
            // `Remove` does two jobs: its result proves the sidecar was published, and taking the
            // entry out lets the remainder be compared with the build output exactly.
            var published = Snapshot(folder);
            // Beside the build's files: the unsigned sidecar, naming this tree's channel and version.
            Assert.True(published.Remove(UpdateSidecar.FileName));
            Assert.Equal(Snapshot(tree.Out), published);
            var sidecar = File.ReadAllText(Path.Combine(folder, UpdateSidecar.FileName));
            Assert.Contains($"# channel {channel}\n", sidecar);
            Assert.Contains("# server-version 12\n", sidecar);
        }
        var errors = new StringWriter();
        Assert.Equal(1, UpdatePublisher.Publish(tree.Out, server, 12, test: false, progress, errors));
        Assert.Contains("already published", errors.ToString());
    }

    [Fact]
    public void Publish_refuses_a_build_whose_files_no_longer_match_files_txt()
    {
        using var tree = SampleGame.Write(new SourceTree()).Built();
        // The change comes after the build, so `files.txt` still holds the digest of the old
        // bytes.
        File.AppendAllText(tree.OutFile("code.ab"), "tampered");
        var server = Path.Combine(tree.Root, "server");
        var errors = new StringWriter();

        Assert.Equal(1, UpdatePublisher.Publish(tree.Out, server, 1, test: false, new StringWriter(), errors));

        Assert.Contains("code.ab: its MD5 does not match", errors.ToString());
        // A refused publish must leave no version folder.
        Assert.False(Directory.Exists(Path.Combine(server, "Hot", "MAIN", "ANDROID", "202211291801", "1")));
    }

    /// <summary>
    /// Maps each file's path, relative to `dir`, to the SHA-256 of its content. Relative keys let
    /// trees under different roots compare equal: `code.ab` in the output and in a published folder
    /// share one key. Empty folders leave no trace in the map.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));
}
