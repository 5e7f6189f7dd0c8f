/*
 * Drives daNative from both sides: JSON text coming in for listeners registered by key, and
 * messages going out to RecordingBridge. xUnit builds a new instance for each test, so each starts
 * with a new recorder, engine and bridge, while the listeners are static and have to be removed in
 * Dispose. Delivery and queued sending wait for the scheduler's delayed-call pass, so a test
 * queues something, runs Frames and then looks at the result. Recorded entries carry the frame
 * number, which pins down when a message arrived as well as what it said.
 */
using daFramework;

namespace Qpnt.Shell.Tests.Host;

/// <summary>Messages from and to the host through the bridge component, on the scheduler's delayed-call pass.</summary>
public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// Initialisers run in this order and before the constructor body, so the recorder is in place
    /// before the engine and the bridge exist. Dispose takes the engine down before the recorder.
    /// </summary>
    private readonly IDisposable _host = RecordingBridge.Install();
    private readonly ShellEngine _engine = new();
    private readonly daNative _bridge;
    private readonly List<string> _received = new();

    public BridgeTests()
    {
        _bridge = new SceneObject("daNative").AddComponent<daNative>();
    }

    public void Dispose()
    {
        // Listeners would otherwise carry over into the next test. A test that registers another
        // key must add it here; keys the current test never registered are removed as well.
        foreach (var key in new[] { "gamemgr", "grpc", "5" }) daNative.RemoveListener(key);
        _engine.Dispose();
        _host.Dispose();
    }

    private Action<JsonValue> Listener(string name) => m => _received.Add(name + ":" + m.ToJson() + "@" + Time.FrameCount);

    [Fact]
    public void The_bridge_announces_itself_once_before_its_first_frame()
    {
        _engine.Frames(3);
        // Three frames ran, yet there is one entry, and it is from frame 1. Its parts are key,
        // method, the map as text and the frame.
        Assert.Equal(new[] { ("native", "start", "", 1L) }, RecordingBridge.Sent);
        Assert.Equal(1, RecordingBridge.Made);
        Assert.Same(_bridge, daNative.ins);
    }

    /// <summary>
    /// Case may differ on either side, and a numeric key in the JSON finds the listener registered
    /// under its text form.
    /// </summary>
    [Theory]
    [InlineData("gamemgr", """{"key":"GameMgr","method":"gameinit"}""")]
    [InlineData("GAMEMGR", """{"key":"gamemgr"}""")]
    [InlineData("5", """{"key":5}""")]
    public void Messages_reach_their_listener_without_regard_to_case_on_the_next_delayed_pass(string registered, string json)
    {
        daNative.AddListener(registered, Listener("l"));
        _engine.Frames();
        _bridge.SendToGame(json);
        // Nothing arrives inside SendToGame itself. One frame has already run, so delivery falls
        // in frame 2.
        Assert.Empty(_received);
        _engine.Frames();
        Assert.Equal(new[] { "l:" + json + "@2" }, _received);
    }

    [Fact]
    public void Host_messages_arrive_through_the_engine_between_frames_and_are_delivered_in_that_frame()
    {
        daNative.AddListener("gamemgr", Listener("l"));
        _engine.Frames();
        // Addresses the bridge by object name and method name. The message still arrives in frame
        // 2, so the way through the engine costs no extra frame.
        HostMessages.Send("daNative", "SendToGame", """{"key":"gamemgr","path":"/g"}""");
        _engine.Frames();
        Assert.Equal(new[] { """l:{"key":"gamemgr","path":"/g"}@2""" }, _received);
    }

    [Fact]
    public void A_second_listener_replaces_the_first_and_removal_ignores_case()
    {
        daNative.AddListener("grpc", Listener("first"));
        daNative.AddListener("grpc", Listener("second"));
        _bridge.SendToGame("""{"key":"grpc"}""");
        _engine.Frames();
        daNative.RemoveListener("GRPC");
        _bridge.SendToGame("""{"key":"grpc"}""");
        _engine.Frames();
        Assert.Equal(new[] { """second:{"key":"grpc"}@1""" }, _received);
        // The second message was sent after the removal, so it counts as one without a listener
        // and is logged at Info level.
        Assert.Contains("[Native] no found key: grpc", _engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_key_without_listener_is_logged_as_received()
    {
        _bridge.SendToGame("""{"key":"NoSuchKey"}""");
        _engine.Frames();
        Assert.Contains("[Native] no found key: NoSuchKey", _engine.Lines(LogLevel.Info));
        Assert.Empty(_received);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"method":"x"}""")]
    public void Text_that_is_no_keyed_object_is_refused_to_the_caller(string json)
    {
        // The exception must come out of SendToGame itself, without waiting for a frame, so that
        // the sender learns of it.
        Assert.ThrowsAny<Exception>(() => _bridge.SendToGame(json));
    }

    [Fact]
    public void A_listener_removed_before_delivery_or_failing_is_logged_and_later_messages_still_arrive()
    {
        _engine.ExpectErrors = true;
        daNative.AddListener("grpc", _ => throw new InvalidOperationException("listener fault"));
        daNative.AddListener("gamemgr", Listener("ok"));
        // The failing listener's message goes first, so the arrival of the second one shows that
        // the pass carries on after an exception.
        _bridge.SendToGame("""{"key":"grpc"}""");
        _bridge.SendToGame("""{"key":"gamemgr"}""");
        daNative.AddListener("5", Listener("gone"));
        _bridge.SendToGame("""{"key":5}""");
        // The listener was there when the message was sent and is gone at delivery. That is logged
        // as an error, unlike a key that had no listener at the time of sending.
        daNative.RemoveListener("5");
        _engine.Frames();
        Assert.Equal(new[] { """ok:{"key":"gamemgr"}@1""" }, _received);
        var errors = _engine.Lines(LogLevel.Error);
        Assert.Contains("listener fault", errors);
        Assert.Contains(errors, e => e.Contains("removed before its message was delivered", StringComparison.Ordinal));
    }

    [Fact]
    public void Outgoing_messages_leave_in_call_order_on_the_next_pass_with_the_map_as_it_is_then()
    {
        // Uses up frame 1, which is why the messages below carry frame 2.
        _engine.Frames(); // the start message
        RecordingBridge.Sent.Clear();
        var map = new Dictionary<string, string> { ["a"] = "1" };
        daNative.SendToNative("x", "y", null);
        daNative.SendToNative("k", "m", map);
        daNative.LogToNative("hello");
        // The queued message keeps the caller's map and reads it only when it leaves, so this late
        // entry is sent too. Code that reuses a map before the next pass changes what the host
        // gets.
        map["b"] = "2";
        Assert.Empty(RecordingBridge.Sent);
        _engine.Frames();
        Assert.Equal(new[] { ("x", "y", "", 2L), ("k", "m", "a=1;b=2", 2L), ("log", "hello", "", 2L) }, RecordingBridge.Sent);
    }

    [Fact]
    public void A_direct_call_sends_at_once_and_a_missing_host_class_is_a_clear_error()
    {
        // No frame has run, so the entry carries frame 0 and the bridge's start message is not
        // among the recorded ones. A null value leaves as an empty one.
        native_android.SendToJava("k", "m", new Dictionary<string, string> { ["n"] = null! });
        Assert.Equal(("k", "m", "n=", 0L), Assert.Single(RecordingBridge.Sent));
        Qpnt.Shell.ShellSettings.HostBridgeClass = "tests.Missing";
        // The call above already went through the recording class, so the agent is reset before
        // the new class name is tried.
        native_android.ResetAgent();
        var e = Assert.Throws<TypeLoadException>(() => native_android.SendToJava("k", "m", null));
        Assert.Contains("tests.Missing", e.Message);
    }

    [Fact]
    public void A_second_bridge_destroys_its_own_object()
    {
        // The first bridge keeps its place in ins; the later one gives way within the next frame.
        var second = new SceneObject("daNative 2").AddComponent<daNative>();
        _engine.Frames();
        Assert.False(second.IsAlive);
        Assert.Same(_bridge, daNative.ins);
    }
}
