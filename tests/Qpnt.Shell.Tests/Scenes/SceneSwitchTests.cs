/*
 * Exercises two separate ways of changing scene. LoadScenesManage keeps one canvas per key, shows
 * a recorded one at once and otherwise loads the scene from a bundle; sceneLoader switches by name
 * through the SceneManager on a later frame. Both keep their current scene name in static fields,
 * so Reset runs before and after each test.
 */
using daFramework;
using Manager;
using Qpnt.Shell.Tests.Assets;

namespace Qpnt.Shell.Tests.Scenes;

/// <summary>Scene switching by canvas (with the real scene bundle "scene/battle.ab") and by name.</summary>
public sealed class SceneSwitchTests : IDisposable
{
    public SceneSwitchTests() => Reset();

    public void Dispose() => Reset();

    /// <summary>
    /// Clears the finish callback as well, since a subscription left behind would report scene
    /// loads made by a later test.
    /// </summary>
    private static void Reset()
    {
        LoadScenesManage.CanvasList.Clear();
        LoadScenesManage.scene_anme = "Entrance";
        sceneLoader.onFinsh = null;
        sceneLoader.scene_anme = "Entrance";
    }

    [Fact]
    public void A_new_scene_hides_the_old_canvas_loads_additively_and_finishes_before_its_objects_appear()
    {
        using var game = new BundleGame();
        game.InitializedManager();
        var main = new SceneObject("UIRootCanvas");
        var other = new SceneObject("OtherCanvas");
        var finished = new List<string>();

        // The callback notes whether "Arena" exists at the moment of finishing. It must not yet,
        // so code that needs scene objects cannot look them up inside this callback.
        LoadScenesManage.LoadScene("Battle", ok => finished.Add($"{ok} arena:{SceneObject.Find("Arena") is not null}"), "scene_main", main);
        // Asks again while the first load is still pending. Its canvas meets a key already taken
        // and is not stored, yet its callback must still be called.
        LoadScenesManage.LoadScene("Battle", ok => finished.Add("second " + ok), "scene_main", other);
        Assert.False(main.ActiveSelf);
        Assert.Same(main, LoadScenesManage.CanvasList["scene_main"]);
        Assert.Empty(finished);

        // Waits for both conditions because the scene's objects appear only after the callbacks
        // have run.
        game.RunUntil(() => finished.Count == 2 && SceneObject.Find("Arena") is not null);

        Assert.Equal(["True arena:False", "second True"], finished);
        Assert.Equal("Battle", LoadScenesManage.scene_anme);
        Assert.Same(main, LoadScenesManage.CanvasList["scene_main"]); // the first canvas recorded stays
        Assert.Contains(SceneManager.LoadedScenes, s => s.Name == "Battle");
        var lines = game.Engine.Lines(LogLevel.Info);
        // Both requests miss, because the canvas was recorded under "scene_main" and not under
        // "Battle".
        Assert.Equal(2, lines.Count(l => l == "============不存在scence:Battle"));
        Assert.Equal(2, lines.Count(l => l == "还未加载并跳转完成！"));
    }

    [Fact]
    public void A_recorded_scene_is_shown_at_once_and_every_other_canvas_hidden()
    {
        using var engine = new ShellEngine();
        var main = new SceneObject("main");
        var game = new SceneObject("game");
        var four = new SceneObject("four");
        LoadScenesManage.AddCanvas("scene_main", main);
        LoadScenesManage.AddCanvas("scene_game", game);
        LoadScenesManage.AddCanvas("scene_game", four); // the first stays
        LoadScenesManage.AddCanvas("scene_game4", four);
        var finished = 0;

        // A success adds 1 and a failure 100, so a total of 1 means exactly one successful report.
        // No frame is run, so the report must come inside the call.
        LoadScenesManage.LoadScene("scene_game", ok => finished += ok ? 1 : 100, null, null);

        Assert.Equal(1, finished);
        Assert.Equal((false, true, false), (main.ActiveSelf, game.ActiveSelf, four.ActiveSelf));
        Assert.Contains("============已经存在scence:scene_game", engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_missing_scene_bundle_never_finishes()
    {
        using var game = new BundleGame();
        game.Engine.ExpectErrors = true;
        game.InitializedManager();
        var finished = false;
        LoadScenesManage.LoadScene("Nowhere", _ => finished = true, "", null);
        game.Settle();
        Assert.False(finished);
        // Shows that the load was tried and failed; without this, the unfinished flag could just
        // mean that nothing had run.
        Assert.Contains("W:error", game.Trace);
    }

    [Fact]
    public void sceneLoader_switches_in_the_next_frame_and_reports_when_the_scene_is_active()
    {
        using var engine = new ShellEngine();
        SceneManager.RegisterScene("Next", _ => new SceneObject("thing"));
        try
        {
            var calls = new Calls();
            sceneLoader.LoadScene("Next", ok => calls.Add("first " + ok), false);
            // Replaces the first request's callback and its flag. Both loads still happen, so
            // "kept True" is reported twice and "first" not at all.
            sceneLoader.LoadScene("Next", ok => calls.Add("kept " + ok), true);
            Assert.Equal("Next", sceneLoader.scene_anme);
            Assert.True(sceneLoader.Reserve);
            // The switch must not happen inside the call, only when a frame runs.
            Assert.NotEqual("Next", SceneManager.ActiveScene.Name);
            calls.EndFrame();

            engine.Frames();
            calls.EndFrame();
            Assert.Equal("Next", SceneManager.ActiveScene.Name);
            Assert.NotNull(SceneObject.Find("thing"));
            Assert.NotNull(da_update.ins); // the scheduler's object survived the switch
            Assert.Null(da_update.ins!.SceneObject.GetComponent<sceneLoader>());

            // The subscription stays: a later switch to a scene of that name reports again.
            SceneManager.LoadScene("Next");
            // No frame was run since the direct load, so its report came from within that load.
            calls.EndFrame();
            // Each request loads once (two loads, two reports); a doubled subscription would report four times.
            Assert.Equal(["", "kept True,kept True", "kept True"], calls.Frames);
        }
        finally
        {
            SceneManager.UnregisterScene("Next");
        }
    }
}
