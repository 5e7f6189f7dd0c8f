/*
 * Tests the download queue directly, without the resource manager's own load methods. Requests go
 * in through AddLoadAssetbundle, a Driver component steps the queue once per frame, and finished
 * bundles appear in the dictionary the test handed to the queue. Callbacks and shell log lines go
 * into the game's single trace, so comparing that trace checks both what happened and in which
 * order. Tests that depend on dependencies must load the manifest first.
 */
using Manager;

namespace Qpnt.Shell.Tests.Assets;

/// <summary>The loader on real bundle files: merged requests, dependency order, failures, roots.</summary>
public sealed class BundleLoaderTests
{
    /// <summary>
    /// Steps the queue from the frame loop. A test can therefore tell what happens inside a request
    /// call from what needs a frame.
    /// </summary>
    private sealed class Driver : Behaviour
    {
        public AssetBundleDownload? Queue;
        /// <summary>
        /// Runs after the queue's step in the same Update, so it sees the dictionary exactly as
        /// that step left it.
        /// </summary>
        public Action? AfterStep;

        protected override void Update()
        {
            Queue?.UpdateDownloading();
            AfterStep?.Invoke();
        }
    }

    /// <summary>
    /// Gives the queue a dictionary the test keeps hold of, so loaded bundles can be looked up
    /// without asking the queue. No manifest is set yet, so a bundle is loaded without regard to
    /// dependencies until LoadManifest has run.
    /// </summary>
    private static (AssetBundleDownload Queue, Dictionary<string, AssetBundle> Bundles, Driver Driver) Loader(BundleGame game)
    {
        game.Manager(); // the loads run as its routines
        var bundles = new Dictionary<string, AssetBundle>();
        var queue = new AssetBundleDownload(bundles, new Dictionary<string, AssetBundle>());
        var driver = new SceneObject("driver").AddComponent<Driver>();
        driver.Queue = queue;
        return (queue, bundles, driver);
    }

    /// <summary>
    /// Writes an answer as who:bundle:error. A success reads "first:code.ab:" with nothing after
    /// the last colon, and a failure reads "req:null:error".
    /// </summary>
    private static Action<object?, string> Record(BundleGame game, string who) =>
        (b, e) => game.Add($"{who}:{(b as AssetBundle)?.Name ?? "null"}:{e}");

    /// <summary>
    /// The manifest comes from a bundle that is itself loaded through the queue, under the name
    /// "ab" without extension. The trace is cleared at the end so that a test's expected lines
    /// start with its own requests.
    /// </summary>
    private static void LoadManifest(BundleGame game, AssetBundleDownload queue, Dictionary<string, AssetBundle> bundles)
    {
        queue.AddLoadAssetbundle("ab", null);
        game.RunUntil(() => bundles.ContainsKey("ab"));
        queue.SetManifest(bundles["ab"].LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName));
        game.ClearTrace();
    }

    [Fact]
    public void Requests_for_a_loading_bundle_share_one_file_load_and_are_answered_in_request_order()
    {
        using var game = new BundleGame();
        var (queue, bundles, _) = Loader(game);
        var seen = new List<object?>();
        queue.AddLoadAssetbundle("code.ab", Record(game, "first"));
        queue.AddLoadAssetbundle("code.ab", (b, _) => seen.Add(b));
        // No manifest: nothing starts within the call; the next frame step starts the load.
        Assert.Empty(game.Trace);
        game.Engine.Frames();
        Assert.Equal(new[] { "D:load asset:<ab>/code.ab" }, game.Trace);
        // This request arrives while the file load is under way and must join it instead of
        // starting another.
        queue.AddLoadAssetbundle("code.ab", Record(game, "third"));

        game.RunUntil(() => game.Trace.Length == 3);

        // The second requester keeps its bundle in seen and writes no line, which is why three
        // requests leave only two answers here.
        Assert.Equal(new[] { "D:load asset:<ab>/code.ab", "first:code.ab:", "third:code.ab:" }, game.Trace);
        Assert.Same(bundles["code.ab"], Assert.Single(seen));
    }

    [Fact]
    public void Dependencies_start_at_the_request_and_the_bundle_starts_in_the_step_after_they_are_recorded()
    {
        using var game = new BundleGame();
        var (queue, bundles, driver) = Loader(game);
        LoadManifest(game, queue, bundles);
        // Marks the step that recorded the second dependency. If the queue started ui/main.ab in
        // that same step, its load line would come before "recorded", since AfterStep runs after
        // the queue; the expected order rules that out.
        driver.AfterStep = () =>
        {
            if (bundles.ContainsKey("common.ab") && bundles.ContainsKey("extra.ab") && !game.Trace.Contains("recorded")) game.Add("recorded");
        };

        queue.AddLoadAssetbundle("ui/main.ab", Record(game, "main"));
        Assert.Equal(new[] { "D:load asset:<ab>/common.ab", "D:load asset:<ab>/extra.ab" }, game.Trace);
        game.RunUntil(() => game.Trace.Any(t => t.StartsWith("main:", StringComparison.Ordinal)));

        // Only the requester is called back; the dependencies had no callback of their own.
        Assert.Equal(new[] { "D:load asset:<ab>/common.ab", "D:load asset:<ab>/extra.ab", "recorded", "D:load asset:<ab>/ui/main.ab", "main:ui/main.ab:" }, game.Trace);

        // A dependency already loaded is not loaded again and lets the dependant start at the next step.
        driver.AfterStep = null;
        game.ClearTrace();
        queue.AddLoadAssetbundle("scene/battle.ab", Record(game, "battle"));
        // Even with common.ab loaded, the request itself starts nothing; the load line appears
        // only after the next frame.
        Assert.Empty(game.Trace);
        game.Engine.Frames();
        Assert.Equal(new[] { "D:load asset:<ab>/scene/battle.ab" }, game.Trace);
        game.RunUntil(() => game.Trace.Length == 2);
        Assert.Equal("battle:scene/battle.ab:", game.Trace[1]);
    }

    /// <summary>
    /// Each row holds a label, a way to damage the packaged files, the bundle to request and the
    /// whole expected trace. In the last row only extra.ab is missing: common.ab still loads,
    /// ui/main.ab never gets a load line, and its requester still receives just null and "error",
    /// while the cause is found in the warnings.
    /// </summary>
    public static TheoryData<string, Action<BundleGame>, string, string[]> Failures => new()
    {
        { "missing file", g => File.Delete(g.Packaged + "code.ab"), "code.ab", [
            "D:load asset:<ab>/code.ab", "E:AssetBundle.LoadFromFileAsync Error:<ab>/code.ab", "W:load bundle:code.ab error, => No bundle file at '<ab>/code.ab'.", "req:null:error"] },
        { "corrupt file", g => File.WriteAllText(g.Packaged + "code.ab", "not a zip"), "code.ab", [
            "D:load asset:<ab>/code.ab", "E:AssetBundle.LoadFromFileAsync Error:<ab>/code.ab",
            "W:load bundle:code.ab error, => '<ab>/code.ab' is not a readable bundle: Central Directory corrupt.", "req:null:error"] },
        { "truncated file", g => File.WriteAllBytes(g.Packaged + "code.ab", File.ReadAllBytes(g.Packaged + "code.ab")[..100]), "code.ab", [
            "D:load asset:<ab>/code.ab", "E:AssetBundle.LoadFromFileAsync Error:<ab>/code.ab",
            "W:load bundle:code.ab error, => '<ab>/code.ab' is not a readable bundle: End of Central Directory record could not be found.", "req:null:error"] },
        { "dependant of a failed dependency", g => File.Delete(g.Packaged + "extra.ab"), "ui/main.ab", [
            "D:load asset:<ab>/common.ab", "D:load asset:<ab>/extra.ab", "E:AssetBundle.LoadFromFileAsync Error:<ab>/extra.ab",
            "W:load bundle:extra.ab error, => No bundle file at '<ab>/extra.ab'.", "W:load bundle:ui/main.ab dependency extra.ab was not loaded",
            "W:load bundle:ui/main.ab error, => its dependency extra.ab was not loaded: No bundle file at '<ab>/extra.ab'.", "req:null:error"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bundle_that_cannot_be_loaded_answers_every_requester_with_none_and_error(string label, Action<BundleGame> spoil, string bundle, string[] expected)
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = true;
        var (queue, bundles, _) = Loader(game);
        LoadManifest(game, queue, bundles);
        // The damage comes after the manifest is loaded, so the queue still knows the dependencies
        // of the bundle it is asked for.
        spoil(game);

        queue.AddLoadAssetbundle(bundle, Record(game, "req"));
        game.RunUntil(() => game.Trace.Any(t => t.StartsWith("req:", StringComparison.Ordinal)));
        // A few more frames give a second answer or a stray log line the chance to show up before
        // the trace is compared.
        game.Settle(5);

        Assert.True(expected.SequenceEqual(game.Trace), $"{label}:\n{string.Join("\n", game.Trace)}");
        // A failed request must leave nothing pending, or the later request for the same bundle
        // would join a load that is already over.
        Assert.Empty(queue.Pending);
        Assert.False(bundles.ContainsKey(bundle));

        // Failures are not remembered: once the file is sound, the next request loads it.
        game.Build(game.Packaged);
        game.ClearTrace();
        queue.AddLoadAssetbundle(bundle, Record(game, "again"));
        game.RunUntil(() => game.Trace.Any(t => t.StartsWith("again:", StringComparison.Ordinal)));
        Assert.Equal($"again:{bundle}:", game.Trace[^1]);
    }

    /// <summary>Rows: the root set before the first load, whether the updated root holds its own copy, and where the bundle came from.</summary>
    [Theory]
    [InlineData("empty", false, "packaged")]
    [InlineData("updated", false, "packaged")]
    [InlineData("updated", true, "updated")]
    [InlineData("host", false, "failed")]
    public void The_bundle_root_falls_back_to_the_packaged_copy_only_from_the_updated_root(string root, bool updatedCopy, string from)
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = from == "failed";
        var (queue, bundles, _) = Loader(game);
        // BundleGame builds only the packaged root, so the updated root holds no bundles unless
        // the row asks for a copy.
        var updated = AppConst.PersistentDataABPath!;
        var host = Path.Combine(game.Engine.Root, "host", "ab") + "/";
        if (updatedCopy) game.Build(updated);
        // Must follow the BundleGame constructor, which resets the root to empty, and precede the
        // first request.
        AssetBundleDownloadInfo.AB_PATH = root switch { "updated" => updated, "host" => host, _ => "" };

        queue.AddLoadAssetbundle("code.ab", Record(game, "req"));
        game.RunUntil(() => game.Trace.Any(t => t.StartsWith("req:", StringComparison.Ordinal)));

        // An empty root is replaced by the packaged one during the load. The other roots stay as
        // set, so falling back for one bundle does not redirect later loads.
        Assert.Equal(root switch { "updated" => updated, "host" => host, _ => game.Packaged }, AssetBundleDownloadInfo.AB_PATH);
        var expected = from switch { "packaged" => game.Packaged, "updated" => updated, _ => null };
        // In the "failed" row the dictionary has no entry, so both sides are null. Otherwise the
        // file path tells which copy was opened.
        Assert.Equal(expected is null ? null : expected + "code.ab", bundles.GetValueOrDefault("code.ab")?.FilePath.Replace('\\', '/'));
    }

    [Fact]
    public void A_requester_that_throws_does_not_keep_the_others_from_their_answer()
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = true;
        var (queue, _, _) = Loader(game);
        // The throwing requester is registered first, so the second gets its answer only if the
        // exception is caught per callback.
        queue.AddLoadAssetbundle("code.ab", (_, _) => throw new InvalidOperationException("game fault"));
        queue.AddLoadAssetbundle("code.ab", Record(game, "second"));

        game.RunUntil(() => game.Trace.Any(t => t.StartsWith("second:", StringComparison.Ordinal)));

        // The exception's message appears as an error line in the log rather than stopping the
        // frame step that ran the callback.
        Assert.Equal(new[] { "D:load asset:<ab>/code.ab", "E:game fault" }, game.Trace[..2]);
        Assert.Equal("second:code.ab:", game.Trace[^1]);
    }
}
