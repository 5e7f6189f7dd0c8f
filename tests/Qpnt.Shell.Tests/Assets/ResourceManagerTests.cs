/*
 * Tests the resource manager through its public load methods, on bundles built for each game. Most
 * tests first call InitializedManager, which loads the manifest and clears the trace, and then
 * compare the trace of log lines and callbacks with an exact list. The table of operations covers
 * first loads, both successful and failing; the separate tests cover the manifest, answers from
 * loaded bundles, Clear and the life of the single instance. Work that needs frames goes on only
 * while a test runs them.
 */
using Manager;

namespace Qpnt.Shell.Tests.Assets;

/// <summary>The resource manager on real bundle files: callbacks, log lines, reuse and Clear.</summary>
public sealed class ResourceManagerTests
{
    /// <summary>
    /// The check is for ".ab" with its dot and in lower case: "code.AB" therefore becomes
    /// "code.AB.ab", and plain "ab" becomes "ab.ab".
    /// </summary>
    [Theory]
    [InlineData("code", "code.ab")]
    [InlineData("code.ab", "code.ab")]
    [InlineData("code.AB", "code.AB.ab")]
    [InlineData("scene/battle", "scene/battle.ab")]
    [InlineData("ab", "ab.ab")]
    public void GetAbName_appends_the_extension_unless_the_name_ends_with_it_in_lower_case(string name, string expected) =>
        Assert.Equal(expected, ResourceManager.GetAbName(name));

    /// <summary>
    /// Turns a callback's argument into one line that names its type and some of its content, so a
    /// trace comparison also catches an asset of the wrong kind. For the Panel template it gives
    /// "object Panel with Body", where the part after "with" lists the direct children.
    /// </summary>
    private static string Show(object? o) => o switch
    {
        null => "null",
        SceneObject so => $"object {so.Name} with {string.Join(",", Enumerable.Range(0, so.Transform.ChildCount).Select(i => so.Transform.GetChild(i).SceneObject.Name))}",
        TextAsset t => $"text {t.Name} {t.Bytes.Length} bytes",
        AudioClip c => $"clip {c.Name}",
        Sprite s => $"sprite {s.Name}",
        SpriteAtlas a => $"atlas {a.Name} of {a.SpriteCount}",
        AssetBundle b => $"bundle {b.Name}",
        _ => o.ToString() ?? "",
    };

    /// <summary>
    /// The error line and the warning below always come as a pair after the load line for nope.ab.
    /// The rows differ in what follows them, which is how each load method reports a missing
    /// bundle.
    /// </summary>
    private const string Missing = "E:AssetBundle.LoadFromFileAsync Error:<ab>/nope.ab";
    /// <summary>
    /// The name is in lower case even for rows that ask for "Nope" or "NOPE", because those methods
    /// lower the bundle name before the request.
    /// </summary>
    private const string MissingWarning = "W:load bundle:nope.ab error, => No bundle file at '<ab>/nope.ab'.";

    /// <summary>Rows: the operation, then the trace after the manifest is loaded: file loads, callbacks ("cb:") and log lines, in order.</summary>
    public static TheoryData<string, Action<ResourceManager, Action<object?>>, string[]> Operations => new()
    {
        { "LoadUI: mixed-case bundle without extension; asset name keeps its case", (rm, cb) => rm.LoadUI("UI/Main", "Panel", cb),
            ["D:load asset:<ab>/common.ab", "D:load asset:<ab>/extra.ab", "D:load asset:<ab>/ui/main.ab", "cb:object Panel with Body"] },
        { "LoadUI: asset missing", (rm, cb) => rm.LoadUI("ui/main", "Nope", cb),
            ["D:load asset:<ab>/common.ab", "D:load asset:<ab>/extra.ab", "D:load asset:<ab>/ui/main.ab"] },
        { "LoadUI: bundle missing", (rm, cb) => rm.LoadUI("Nope", "Panel", cb),
            ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "E:Resource.LoadUI error:nope.Panel\nerror"] },
        { "LoadAsset: the game code", (rm, cb) => rm.LoadAsset<TextAsset>("Code", "HotFixProject", cb),
            ["D:load asset:<ab>/code.ab", "cb:text HotFixProject 3000 bytes"] },
        { "LoadAsset: asset missing", (rm, cb) => rm.LoadAsset<TextAsset>("code.ab", "Other", cb),
            ["D:load asset:<ab>/code.ab", "cb:null"] },
        { "LoadAsset: bundle missing calls back with none before the error", (rm, cb) => rm.LoadAsset<TextAsset>("NOPE", "HotFixProject", cb),
            ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "cb:null", "E:加载AssetBundle失败：nope"] },
        { "LoadClip", (rm, cb) => rm.LoadClip("sound.ab", "click", cb), ["D:load asset:<ab>/sound.ab", "cb:clip click"] },
        { "LoadClip: asset missing", (rm, cb) => rm.LoadClip("sound", "boom", cb), ["D:load asset:<ab>/sound.ab", "cb:null"] },
        { "LoadClip: bundle missing", (rm, cb) => rm.LoadClip("Nope", "click", cb),
            ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "W:Can not load audioClip. Have not this ab:nope"] },
        { "LoadAssetSprite", (rm, cb) => rm.LoadAssetSprite("common", "bg", cb), ["D:load asset:<ab>/common.ab", "cb:sprite bg"] },
        { "LoadAssetSprite: asset missing", (rm, cb) => rm.LoadAssetSprite("common", "none", cb), ["D:load asset:<ab>/common.ab", "cb:null"] },
        { "LoadAssetSprite: bundle missing", (rm, cb) => rm.LoadAssetSprite("nope", "bg", cb), ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "W:error"] },
        { "LoadAssetSprite from an atlas", (rm, cb) => rm.LoadAssetSprite("Common", "icons", "cancel", cb), ["D:load asset:<ab>/common.ab", "cb:sprite cancel"] },
        { "LoadAssetSprite from an atlas: sprite missing", (rm, cb) => rm.LoadAssetSprite("common", "icons", "none", cb), ["D:load asset:<ab>/common.ab", "cb:null"] },
        { "LoadAssetSprite from an atlas: atlas missing", (rm, cb) => rm.LoadAssetSprite("common", "bg", "ok", cb), ["D:load asset:<ab>/common.ab", "cb:null"] },
        { "LoadAssetSprite from an atlas: bundle missing", (rm, cb) => rm.LoadAssetSprite("nope", "icons", "ok", cb), ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "W:error"] },
        { "LoadAssetSprites", (rm, cb) => rm.LoadAssetSprites("common", "icons", cb), ["D:load asset:<ab>/common.ab", "cb:atlas icons of 2"] },
        { "LoadAssetSprites: asset missing", (rm, cb) => rm.LoadAssetSprites("common", "bg", cb), ["D:load asset:<ab>/common.ab", "cb:null"] },
        { "LoadAssetSprites: bundle missing", (rm, cb) => rm.LoadAssetSprites("nope", "icons", cb), ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "W:error"] },
        { "LoadScene: the name as given, the bundle lower-cased", (rm, cb) => rm.LoadScene("Battle", cb),
            ["D:load asset:<ab>/common.ab", "D:load asset:<ab>/scene/battle.ab", "cb:Battle"] },
        { "LoadScene: bundle missing", (rm, cb) => rm.LoadScene("Nope", cb),
            ["D:load asset:<ab>/scene/nope.ab", "E:AssetBundle.LoadFromFileAsync Error:<ab>/scene/nope.ab", "W:load bundle:scene/nope.ab error, => No bundle file at '<ab>/scene/nope.ab'.", "W:error"] },
        { "AsyncLoadAssetBundle keeps the name's case", (rm, cb) => rm.AsyncLoadAssetBundle("code", (b, e) => cb(Show(b) + "|" + e)),
            ["D:load asset:<ab>/code.ab", "cb:bundle code.ab|"] },
        { "AsyncLoadAssetBundle: bundle missing", (rm, cb) => rm.AsyncLoadAssetBundle("nope", (b, e) => cb(Show(b) + "|" + e)),
            ["D:load asset:<ab>/nope.ab", Missing, MissingWarning, "cb:null|error"] },
    };

    /// <summary>
    /// Runs one operation on a fresh game, so each row sees a first load with nothing but the
    /// manifest bundle loaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_load_answers_and_logs_as_its_contract_says(string label, Action<ResourceManager, Action<object?>> operation, string[] expected)
    {
        using var game = new BundleGame();
        // Set for all rows alike, since many of them log error lines on purpose.
        game.Engine.ExpectErrors = true;
        var rm = game.InitializedManager();
        var calls = 0;

        operation(rm, o =>
        {
            calls++;
            // Strings go into the trace as they are, because LoadScene answers with a name and the
            // AsyncLoadAssetBundle rows build their own text; Show describes anything else,
            // including null.
            game.Add("cb:" + (o as string ?? Show(o)));
        });
        Assert.DoesNotContain(game.Trace, t => t.StartsWith("cb:", StringComparison.Ordinal)); // never within the call
        // Waits for at least the expected number of lines; the frames after it let surplus ones
        // arrive. That matters for rows such as a missing LoadUI asset, where the expected result
        // is that no callback follows the load lines.
        game.RunUntil(() => expected.Length <= game.Trace.Length);
        game.Settle(10);

        Assert.True(expected.SequenceEqual(game.Trace), $"{label}:\n{string.Join("\n", game.Trace)}");
        // Zero calls are allowed, because several rows expect only log lines and no answer.
        Assert.True(calls <= 1);
    }

    [Fact]
    public void The_manifest_load_sets_isInit_and_a_second_one_reuses_the_loaded_manifest_bundle()
    {
        using var game = new BundleGame();
        var rm = game.Manager();
        Assert.Same(rm, ResourceManager.Instance);
        Assert.False(rm.isInit);
        rm.InitABManifestData(() => game.Add("finish"));
        game.RunUntil(() => rm.isInit);
        // The init line comes before the callback, and the manifest bundle is the only file read.
        Assert.Equal(new[] { "D:load asset:<ab>/ab", "D:resource init finish", "finish" }, game.Trace);

        // A second "gameinit" loads the manifest again; the engine would refuse a second file load.
        game.ClearTrace();
        rm.InitABManifestData(() => game.Add("again"));
        // The second call takes the flag back at once, so waiting for isInit below really waits
        // for the new load and not for the old result.
        Assert.False(rm.isInit);
        game.RunUntil(() => rm.isInit);
        // No load line appears here, which shows that the bundle already in memory was used.
        Assert.Equal(new[] { "D:resource init finish", "again" }, game.Trace);
    }

    [Fact]
    public void A_missing_manifest_bundle_logs_a_warning_and_leaves_isInit_false()
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = true;
        // The game is built with a manifest bundle, so the file has to go before the manager asks
        // for it.
        File.Delete(game.Packaged + "ab");
        var rm = game.Manager();
        rm.InitABManifestData(() => game.Add("finish"));
        game.RunUntil(() => game.Trace.Length >= 4);
        game.Settle(5);
        // The callback's "finish" is absent: a failed manifest load is reported in the log only,
        // and the caller is not told.
        Assert.Equal(new[] { "D:load asset:<ab>/ab", "E:AssetBundle.LoadFromFileAsync Error:<ab>/ab", "W:load bundle:ab error, => No bundle file at '<ab>/ab'.", "W:Load assetbundle error:  => error" }, game.Trace);
        Assert.False(rm.isInit);
    }

    [Fact]
    public void A_loaded_bundle_is_answered_within_the_call_unless_a_dependency_has_gone()
    {
        using var game = new BundleGame();
        var rm = game.InitializedManager();
        rm.LoadScene("Battle", n => game.Add("scene " + n));
        game.RunUntil(() => game.Trace.Contains("scene Battle"));
        // The dictionary key is in lower case, while the scene inside the bundle keeps the case of
        // its source file.
        Assert.Equal(new[] { "Battle" }, rm.Bundles!["scene/battle.ab"].GetAllSceneNames());
        game.ClearTrace();

        // Loaded with its dependencies: the callback runs inside the call and no file is read.
        rm.LoadScene("BATTLE", n => game.Add("scene " + n));
        // Both calls answer before they return, and the scene callback gets the name as the caller
        // wrote it, here "BATTLE".
        rm.AsyncLoadAssetBundle("scene/battle", (b, e) => game.Add(Show(b) + "|" + e));
        Assert.Equal(new[] { "scene BATTLE", "bundle scene/battle.ab|" }, game.Trace);
        // A loaded bundle does not make the asset load immediate: the sprite arrives only after
        // frames have run.
        rm.LoadAssetSprite("common", "bg", s => game.Add(Show(s)));
        game.RunUntil(() => game.Trace.Length == 3);
        Assert.Equal("sprite bg", game.Trace[2]);

        // A dependency unloaded behind the manager's back is loaded again; the bundle itself is reused.
        game.ClearTrace();
        // Kept to prove below that the same bundle object is still in use after its dependency was
        // reloaded.
        var battle = rm.Bundles["scene/battle.ab"];
        // Unloads the bundle directly, without telling the manager, so the manager has to notice
        // by itself that the dependency is no longer usable.
        rm.Bundles["common.ab"].Unload(true);
        rm.LoadScene("Battle", n => game.Add("scene " + n));
        Assert.Equal(new[] { "D:load asset:<ab>/common.ab" }, game.Trace); // the missing dependency starts at once
        game.RunUntil(() => game.Trace.Contains("scene Battle"));
        // There is no load line for scene/battle.ab, so only the dependency was read from file
        // again.
        Assert.Equal(new[] { "D:load asset:<ab>/common.ab", "scene Battle" }, game.Trace);
        Assert.Same(battle, rm.Bundles["scene/battle.ab"]);
        Assert.True(rm.Bundles["common.ab"].IsAlive);
    }

    [Fact]
    public void Clear_forgets_pending_loads_unloads_every_bundle_and_the_next_load_starts_afresh()
    {
        using var game = new BundleGame();
        var rm = game.InitializedManager();
        // Kept for the last check, that loading after Clear fills a new dictionary rather than the
        // old one.
        var firstMaps = rm.Bundles;
        rm.LoadUI("ui/main", "Panel", o => game.Add("ui " + o.Name));
        rm.LoadAsset<TextAsset>("code", "HotFixProject", t => game.Add("code"));
        // One frame gets the code.ab load started, so Clear meets loads that are under way as well
        // as ui/main.ab, which depends on two others.
        game.Engine.Frames();

        rm.Clear();
        Assert.Null(rm.Bundles);
        Assert.Null(rm.Download);
        Assert.True(rm.isInit); // kept
        // Frames with a load in flight do not count here, so loads started before Clear have time
        // to finish and to show what they leave behind.
        game.Settle();

        // Whether ui/main.ab got as far as starting depends on how fast its dependencies loaded,
        // so its lines are left out. Callback lines such as "ui Panel" or "code" are not filtered
        // and would fail the comparison.
        Assert.Equal(new[] { "D:load asset:<ab>/common.ab", "D:load asset:<ab>/extra.ab", "D:load asset:<ab>/code.ab", "D:===================== 清理" },
            game.Trace.Where(t => !t.Contains("ui/main")).ToArray());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles()); // also the loads that finished after Clear

        game.ClearTrace();
        // Clear dropped the manifest, so it has to be loaded again before bundles with
        // dependencies can be requested. A null callback is accepted, and isInit tells when the
        // load is over.
        rm.InitABManifestData(null);
        game.RunUntil(() => rm.isInit);
        rm.LoadUI("ui/main", "Panel", o => game.Add("ui " + o.Name));
        game.RunUntil(() => game.Trace.Contains("ui Panel"));
        Assert.NotSame(firstMaps, rm.Bundles);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_destroying_the_first_clears_it()
    {
        using var game = new BundleGame();
        var first = game.InitializedManager();
        // The duplicate is looked at after one frame: by then it must be gone, and Instance must
        // still be the first manager.
        var second = new SceneObject("boot again").AddComponent<ResourceManager>();
        game.Engine.Frames();
        Assert.False(second.IsAlive);
        Assert.Same(first, ResourceManager.Instance);

        // Loads a bundle besides the manifest's, so that destroying the manager has something to
        // unload.
        first.LoadAsset<TextAsset>("code", "HotFixProject", _ => game.Add("code"));
        game.RunUntil(() => game.Trace.Contains("code"));
        EngineObject.Destroy(first.SceneObject);
        game.Engine.Frames();

        Assert.Null(ResourceManager.Instance);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // This is the line Clear logs, so destroying the manager goes through the same cleanup as
        // calling Clear directly.
        Assert.Equal("D:===================== 清理", game.Trace[^1]);
    }
}
