/*
 * Tests the game manager and the small shell pieces around it: choice of server, start guard,
 * single instance, coroutines, removal of test objects, pause events and event names. Most tests
 * create an engine or a code host, add components to scene objects and step frames, since removal
 * and coroutine steps take effect there. TEST and PauseEvent are static, so the tests that set
 * them restore or clear them in a finally block.
 */
using Manager;

namespace Qpnt.Shell.Tests.Boot;

public sealed class GameManagerTests
{
    /// <summary>
    /// The stored choice counts on a test build alone: with TEST false even a stored dev or test
    /// choice gives "main". A null row stores nothing and shows the default, also "main".
    /// </summary>
    [Theory]
    [InlineData(true, "开发服", "dev")]
    [InlineData(true, "测试服", "test")]
    [InlineData(true, "正式服", "main")]
    [InlineData(true, null, "main")]
    [InlineData(false, "开发服", "main")]
    [InlineData(false, "测试服", "main")]
    public void CurServer_maps_the_stored_choice_on_a_test_build_only(bool test, string? stored, string expected)
    {
        using var engine = new ShellEngine();
        var was = GameManager.TEST;
        try
        {
            GameManager.TEST = test;
            if (stored is not null) Preferences.SetString("SelectIPName", stored);
            Assert.Equal(expected, GameManager.CurServer);
        }
        finally
        {
            GameManager.TEST = was;
        }
    }

    [Fact]
    public void Init_before_the_code_host_and_the_resource_manager_are_ready_does_nothing_then_starts_once_they_are()
    {
        using var host = new CodeHost();
        var gm = new SceneObject("gm").AddComponent<GameManager>();
        // Each Init meets a different state: no code, then code without a resource manager, then
        // both. The count stays 0 until the last, which shows that the earlier calls neither start
        // the game nor block a later start.
        gm.Init(); // no code yet
        host.LoadCode();
        gm.Init(); // code ready, no resource manager
        Assert.Equal(0, StartCount(host));
        var rm = new SceneObject("rm").AddComponent<ResourceManager>();
        // Set by hand in place of a manifest load, as Init depends on this flag.
        rm.isInit = true;
        gm.Init();
        Assert.Equal(1, StartCount(host));
        Assert.Contains("contract: GameStart 1", host.Engine.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Reads the static counter by reflection from the domain's own copy of the game type, so it
    /// counts the starts of this host's code; the code must be loaded before.
    /// </summary>
    private static int StartCount(CodeHost host) =>
        (int)host.Domain.GetType("HotFixProject.Game")!.GetField("Starts")!.GetValue(null)!;

    [Fact]
    public void A_later_game_manager_destroys_itself_and_Instance_keeps_the_first()
    {
        using var engine = new ShellEngine();
        var first = new SceneObject("a").AddComponent<GameManager>();
        var second = new SceneObject("b").AddComponent<GameManager>();
        // The second manager is checked after a frame, by which time its removal has taken effect.
        engine.Frames();
        Assert.Same(first, GameManager.Instance);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Without_a_game_manager_Instance_and_StartCoroutine_raise_the_no_instance_error()
    {
        using var engine = new ShellEngine();
        Assert.Equal("GameManager no instance !!!", Assert.Throws<InvalidOperationException>(() => GameManager.Instance).Message);
        Assert.Equal("GameManager no instance !!!",
            Assert.Throws<InvalidOperationException>(() => global::Util.StartCoroutine(Enumerable.Empty<object>().GetEnumerator())).Message);
    }

    [Fact]
    public void StartCoroutine_runs_a_routine_under_the_game_manager()
    {
        using var engine = new ShellEngine();
        var gm = new SceneObject("gm").AddComponent<GameManager>();
        var routine = global::Util.StartCoroutine(Steps());
        Assert.Same(gm, routine.Owner);
        // Steps yields once and needs a further step to end; three frames leave room for both.
        engine.Frames(3);
        Assert.True(routine.IsFinished);
    }

    private static IEnumerator<object?> Steps()
    {
        yield return null;
    }

    [Fact]
    public void Setting_TEST_false_removes_every_CheckTest_object_on_its_next_frame()
    {
        using var engine = new ShellEngine();
        var was = GameManager.TEST;
        try
        {
            var a = new SceneObject("a");
            a.AddComponent<CheckTest>();
            // This frame runs with TEST as found, so the test relies on it being true at the
            // start; with false the object would not survive to the next check.
            engine.Frames();
            Assert.True(a.IsAlive);
            GameManager.TEST = false;
            engine.Frames(2);
            Assert.False(a.IsAlive);
        }
        finally
        {
            GameManager.TEST = was;
        }
    }

    [Fact]
    public void A_pause_is_logged_and_handed_to_the_game_codes_listener()
    {
        using var engine = new ShellEngine();
        new SceneObject("app").AddComponent<ApplicationManager>();
        var seen = new List<bool>();
        // The list's own Add is the listener, so seen holds the pause states in the order they
        // were handed over.
        ApplicationManager.PauseEvent = seen.Add;
        try
        {
            engine.Runtime.SetPaused(true);
            engine.Runtime.SetPaused(false);
            Assert.Equal(new[] { true, false }, seen);
            Assert.Equal(new[] { "切前后台：True", "切前后台：False" }, engine.Lines(LogLevel.Info).Where(l => l.StartsWith("切前后台", StringComparison.Ordinal)));
        }
        finally
        {
            ApplicationManager.PauseEvent = null;
        }
    }

    [Fact]
    public void The_event_names_equal_their_values()
    {
        // nameof follows a renamed constant while its value does not, so changing one without the
        // other fails here.
        Assert.Equal(nameof(EventMsg.CHECK_VERSION_FINISH), EventMsg.CHECK_VERSION_FINISH);
        Assert.Equal(nameof(EventMsg.INIT_AB_MANIFEST_FINISH), EventMsg.INIT_AB_MANIFEST_FINISH);
        Assert.Equal(nameof(EventMsg.INIT_CODE_FINISH), EventMsg.INIT_CODE_FINISH);
    }
}
