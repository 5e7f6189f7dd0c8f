/*
 * Checks how scenes registered by name are loaded, activated and unloaded, and which hooks and
 * events that sets off. Register gives a scene recorders that write into the test's journal, so
 * the order of teardown and start-up can be compared as text. LoadScene does its work within the
 * call, while the operations returned by LoadSceneAsync and UnloadSceneAsync report completion
 * only once a frame has run. Each test creates its TestEngine before registering anything.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// The callback builds the objects when the scene is loaded, not when it is registered. Each
    /// name serves as both object name and recorder label, so "menu" can be found by name and
    /// writes "menu.Awake".
    /// </summary>
    private static void Register(string name, List<string> j, params string[] objects) =>
        SceneManager.RegisterScene(name, _ =>
        {
            foreach (var o in objects) Recorder.AddTo(new SceneObject(o), o, j);
        });

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_but_keeps_objects_marked_to_survive()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        Register("Menu", j, "menu");
        Register("Game", j, "game");
        var changes = new List<string>();
        // Subscribed before the first load, so the change away from the engine's initial
        // "Untitled" scene is recorded too.
        SceneManager.ActiveSceneChanged += (prev, next) => changes.Add($"{prev.Name}->{next.Name}");

        SceneManager.LoadScene("Menu");
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("child");
        child.Transform.SetParent(keeper.Transform);
        EngineObject.DontDestroyOnLoad(child); // marks the whole root
        engine.Frames(1);
        // Drops the menu's start-up lines, leaving only what the second load causes.
        j.Clear();

        var game = SceneManager.LoadScene("Game");
        engine.Frames(1);

        // The old scene is taken down completely before the new one wakes; Start and Update come
        // from the single frame run after the load.
        Assert.Equal(new[] { "menu.OnDisable", "menu.OnDestroy", "game.Awake", "game.OnEnable", "game.Start", "game.Update" }, j);
        Assert.Equal(new[] { "Untitled->Menu", "Menu->Game" }, changes);
        Assert.Same(game, SceneManager.ActiveScene);
        Assert.True(keeper.IsAlive);
        // Finding the child by its path shows that it survived and is still parented to the
        // keeper.
        Assert.NotNull(SceneObject.Find("keeper/child"));
        Assert.Null(SceneObject.Find("menu"));
    }

    [Fact]
    public void An_additive_load_with_held_activation_waits_at_nine_tenths()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        Register("Main", j, "main");
        Register("Extra", j, "extra");
        SceneManager.LoadScene("Main");
        var loaded = new List<string>();
        // Subscribed after "Main" was loaded, so only the additive load can add an entry.
        SceneManager.SceneLoaded += (s, mode) => loaded.Add($"{s.Name}:{mode}");

        var op = SceneManager.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // Has to be set before a frame runs, since an unheld load can complete in the first one.
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);
        engine.Frames(5);

        // After five frames only the hold keeps the load from finishing: progress stops at 0.9,
        // with no objects created and no event raised.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("extra"));
        Assert.Empty(loaded);

        op.AllowSceneActivation = true;
        engine.Frames(1);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "Extra:Additive" }, loaded);
        Assert.NotNull(SceneObject.Find("extra"));
        Assert.NotNull(SceneObject.Find("main"));
        // An additive load leaves the active scene as it was and adds to the loaded ones.
        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.Equal(2, SceneManager.LoadedScenes.Count);
    }

    [Fact]
    public void An_asynchronous_load_activates_in_the_frame_after_the_request()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        Register("Level", j, "level");
        var op = SceneManager.LoadSceneAsync("Level");
        var doneAt = -1L;
        op.Completed += _ => doneAt = Time.FrameCount;
        engine.Frames(1);
        // The request came before frame 1, and the load completes during it.
        Assert.Equal(1, doneAt);
        Assert.Same(op.Scene, SceneManager.ActiveScene);
        engine.Frames(1);
        // Two frames ran but there is only one Update: the objects activated in frame 1 are first
        // updated in frame 2.
        Assert.Equal(new[] { "level.Awake", "level.OnEnable", "level.Start", "level.Update" }, j);
    }

    [Fact]
    public void A_held_load_holds_the_loads_requested_after_it()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        Register("A", j, "a");
        Register("B", j, "b");
        var first = SceneManager.LoadSceneAsync("A", LoadSceneMode.Additive);
        // Only the first load is held; the second is left free to activate, so its waiting can
        // come only from the queue.
        first.AllowSceneActivation = false;
        var second = SceneManager.LoadSceneAsync("B", LoadSceneMode.Additive);
        engine.Frames(3);
        Assert.False(second.IsDone);
        first.AllowSceneActivation = true;
        engine.Frames(1);
        // Once the first is released, a single frame finishes both.
        Assert.True(first.IsDone && second.IsDone);
    }

    [Fact]
    public void Unknown_scene_names_are_refused_with_the_registered_names()
    {
        using var engine = new TestEngine();
        SceneManager.RegisterScene("Entrance", _ => { });
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains("'Nowhere'", e.Message);
        Assert.Contains("Entrance", e.Message);
    }

    [Fact]
    public void Unloading_a_scene_destroys_its_objects_and_reports_done_next_frame()
    {
        using var engine = new TestEngine();
        var j = new List<string>();
        Register("Side", j, "side");
        var side = SceneManager.LoadScene("Side", LoadSceneMode.Additive);
        var op = SceneManager.UnloadSceneAsync(side);
        // No frame has run yet, so the objects are destroyed within the call, while the operation
        // still reports itself unfinished.
        Assert.Contains("side.OnDestroy", j);
        Assert.False(side.IsLoaded);
        Assert.False(op.IsDone);
        engine.Frames(1);
        Assert.True(op.IsDone);
    }
    [Fact]
    public void Detaching_handlers_removes_only_those_matched_from_all_three_scene_events()
    {
        using var engine = new TestEngine();
        SceneManager.RegisterScene("Next", _ => { });
        var heard = new List<string>();
        // The handlers are kept in variables so that the very delegates subscribed below can also
        // be put into the set.
        Action<Scene, LoadSceneMode> loadedGone = (_, _) => heard.Add("loaded gone");
        Action<Scene> unloadedGone = _ => heard.Add("unloaded gone");
        Action<Scene, Scene> activeGone = (_, _) => heard.Add("active gone");
        SceneManager.SceneLoaded += loadedGone;
        SceneManager.SceneLoaded += (_, _) => heard.Add("loaded kept");
        SceneManager.SceneUnloaded += unloadedGone;
        SceneManager.ActiveSceneChanged += activeGone;
        SceneManager.ActiveSceneChanged += (_, _) => heard.Add("active kept");
        var gone = new HashSet<Delegate> { loadedGone, unloadedGone, activeGone };

        // The predicate is asked about the subscribed handlers, and those it returns true for are
        // removed.
        SceneManager.DetachHandlers(gone.Contains);
        SceneManager.LoadScene("Next");

        // Sorted before comparing, so the test does not fix the order in which the two events are
        // raised.
        Assert.Equal(new[] { "active kept", "loaded kept" }, heard.Order());
    }
}
