/*
 * Feeds AssetBundleDownload names and manifests that point outside the bundle root or loop back on
 * themselves, and checks what it logs, answers and opens. Loader builds the queue on a running
 * game and hangs a Driver on a scene object, so each engine frame pumps the queue. The tests add
 * requests, run frames until the callbacks have answered, then settle a few more to catch late
 * effects. Results are read from the game's trace, where "req:" lines come from the test's own
 * callback and "E:" and "D:" lines are matched as log output.
 */
using Manager;
using Qpnt.Engine.Tests.Hostile;
using Qpnt.Shell.Tests.Assets;

namespace Qpnt.Shell.Tests.Hostile;

/// <summary>Bundle names from game code or a manifest never lead a load outside the bundle root, and no manifest makes a load throw.</summary>
public sealed class HostileBundleNameTests
{
    /// <summary>
    /// Pumps the queue once per frame from the engine's update loop; without it a request would
    /// wait for good and RunUntil would never see its answer.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Null between AddComponent and the assignment in Loader, hence the null-conditional call
        /// in Update.
        /// </summary>
        public AssetBundleDownload? Queue;

        protected override void Update() => Queue?.UpdateDownloading();
    }

    /// <summary>
    /// Returns the dictionary the queue was built with, so a test can see which bundles a load left
    /// behind without asking the queue.
    /// </summary>
    private static (AssetBundleDownload Queue, Dictionary<string, AssetBundle> Bundles) Loader(BundleGame game)
    {
        game.Manager();
        var bundles = new Dictionary<string, AssetBundle>();
        var queue = new AssetBundleDownload(bundles, new Dictionary<string, AssetBundle>());
        new SceneObject("driver").AddComponent<Driver>().Queue = queue;
        return (queue, bundles);
    }

    /// <summary>Rows: a hostile name, and the reason its one error line gives.</summary>
    [Theory]
    [InlineData("../outside.ab", "an empty, \".\" or \"..\" folder")]
    [InlineData("ui/../../outside.ab", "an empty, \".\" or \"..\" folder")]
    [InlineData("/etc/passwd", "an absolute path")]
    [InlineData("ui\\..\\..\\outside.ab", "a backslash")]
    [InlineData("C:/outside.ab", "a drive letter")]
    [InlineData("code\u0000.ab", "a control character")]
    [InlineData("ui//main.ab", "an empty, \".\" or \"..\" folder")]
    public void A_hostile_name_is_refused_with_one_error_line_and_opens_nothing(string name, string reason)
    {
        using var game = new BundleGame();
        // Placed in the parent of the packaged folder, so "../outside.ab" would resolve to a
        // bundle that really opens. A refusal therefore cannot be mistaken for a missing file.
        game.Engine.ExpectErrors = true;
        // A real bundle just outside the root: loading it would be the fault.
        BundleZip(Path.Combine(Path.GetDirectoryName(game.Packaged.TrimEnd('/'))!, "outside.ab"));
        var (queue, bundles) = Loader(game);

        // The callback writes into the same trace as the log lines, which lets the order of
        // refusal and answer be checked later.
        queue.AddLoadAssetbundle(name, (b, e) => game.Add($"req:{(b as AssetBundle)?.Name ?? "null"}:{e}"));
        game.RunUntil(() => game.Trace.Any(t => t.StartsWith("req:", StringComparison.Ordinal)));
        // Five extra frames give a second error line, a second answer or a delayed load time to
        // show up before the counts are checked.
        game.Settle(5);

        var refused = Assert.Single(game.Trace, t => t.StartsWith("E:", StringComparison.Ordinal));
        Assert.Contains("refused: it", refused);
        Assert.Contains(reason, refused);
        // The row with a NUL in its name must not carry that character raw into the log line.
        Assert.DoesNotContain('\0', refused);
        Assert.DoesNotContain(game.Trace, t => t.StartsWith("D:load asset:", StringComparison.Ordinal));
        // Being the last trace entry proves that the error was logged before the callback ran and
        // that nothing followed it.
        Assert.Equal("req:null:error", game.Trace[^1]);
        Assert.Empty(bundles);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>Rows: the manifest's entries (name, complete dependencies), and the bundle asked for.</summary>
    public static TheoryData<string, string, string> Manifests => new()
    {
        { "a bundle that depends on itself", """[{ "name": "code.ab", "dependencies": ["code.ab"], "allDependencies": ["code.ab"] }]""", "code.ab" },
        { "two bundles that depend on each other", """[{ "name": "code.ab", "dependencies": ["extra.ab"], "allDependencies": ["extra.ab", "code.ab"] }, { "name": "extra.ab", "dependencies": ["code.ab"], "allDependencies": ["code.ab", "extra.ab"] }]""", "code.ab" },
        { "a dependency outside the root", """[{ "name": "code.ab", "dependencies": ["../outside.ab"], "allDependencies": ["../outside.ab"] }]""", "code.ab" },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void A_hostile_manifest_never_throws_into_the_caller_and_answers_once(string label, string entries, string bundle)
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = true;
        var (queue, bundles) = Loader(game);
        var manifestFile = Path.Combine(game.Engine.Root, "hostile-manifest", "ab");
        // The index entry named "a" is renamed to "AssetBundleManifest" because the manifest is
        // fetched by that asset name below.
        HostileFiles.Zip(manifestFile, ("index.json", HostileFiles.Index("ab", "manifest", "assets/m.json").Replace("\"name\": \"a\"", "\"name\": \"AssetBundleManifest\""), 0),
            ("assets/m.json", $$"""{ "bundles": {{entries}} }""", 0));
        var op = AssetBundle.LoadFromFileAsync(manifestFile);
        game.RunUntil(() => op.IsDone);
        queue.SetManifest(op.Bundle!.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!);

        var answers = 0;
        // The same bundle is asked for twice before any frame runs, so both requests are
        // outstanding together; each must get its own answer, making two.
        queue.AddLoadAssetbundle(bundle, (_, _) => answers++);
        queue.AddLoadAssetbundle(bundle, (_, _) => answers++);
        game.RunUntil(() => answers == 2);
        game.Settle(5);

        Assert.True(answers == 2, label);
        Assert.Empty(queue.Pending);
        if (entries.Contains("outside"))
        {
            // The dependant of a refused name fails with it; nothing was opened.
            Assert.Contains(game.Trace, t => t.StartsWith("E:load asset:../outside.ab refused", StringComparison.Ordinal));
            Assert.DoesNotContain(game.Trace, t => t.StartsWith("D:load asset:", StringComparison.Ordinal));
        }
        else
        {
            // Two requests and a dependency cycle still lead to a single load line for code.ab.
            Assert.Single(game.Trace, t => t == "D:load asset:<ab>/code.ab");
            Assert.True(bundles.ContainsKey("code.ab"), label + "\n" + string.Join("\n", game.Trace));
        }
        // The manifest's own bundle is still loaded here, so the check looks for the outside name
        // instead of an empty list.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name.Contains("outside"));
    }

    private static void BundleZip(string path) =>
        HostileFiles.Zip(path, ("index.json", HostileFiles.Index("outside.ab", "text", "assets/t.txt"), 0), ("assets/t.txt", "outside", 0));
}
