/*
 * Checks how permission outcomes travel from the platform to game code. The fake host files each
 * request with its callbacks; a test answers through those, or sends a native message, then runs
 * frames, because results are delivered on a later frame and not inside the answer. Grants also
 * reach the listeners added in the constructor, which write to _heard. The tables behind PMMgr are
 * static, so set-up and tear-down around each test keep one test from seeing another's state.
 */
using daFramework;
using Qpnt.Shell.Tests.Host;
using SDK;

namespace Qpnt.Shell.Tests.Permissions;

public sealed class PermissionTests : IDisposable
{
    private const string Camera = "android.permission.CAMERA";
    private const string VoiceMark = "player_talk_1";

    /// <summary>
    /// Field initialisers run before the constructor body. That order matters: Install empties the
    /// listener table, so the listeners have to be added after it.
    /// </summary>
    private readonly IDisposable _host = PermissionHost.Install();
    private readonly IDisposable _bridge = RecordingBridge.Install();
    private readonly ShellEngine _engine = new();
    private readonly List<string> _heard = new();

    public PermissionTests()
    {
        PMMgr.AddPmListener("voice", p => _heard.Add("voice:" + p));
        // The key may be any object, here the test itself. Listeners are expected to hear a grant
        // in the order they were added, "voice" before "room".
        PMMgr.AddPmListener(this, p => _heard.Add("room:" + p));
    }

    /// <summary>
    /// Undone in the reverse order of set-up. Disposing the host also clears the listener table, so
    /// the two listeners need no removal of their own.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        _bridge.Dispose();
        _host.Dispose();
    }

    /// <summary>Rows: the permission asked, the platform's outcome, what the callback got, whether listeners heard it, the voice mark, the outcome's log line.</summary>
    [Theory]
    [InlineData(PMMgr.PM_AUDIO, "granted", true, true, "_open", "权限允许PermissionGrated:")]
    [InlineData(Camera, "granted", true, true, "", "权限允许PermissionGrated:")]
    [InlineData(PMMgr.PM_AUDIO, "denied", false, false, "", "权限拒绝PermissionDenied:")]
    [InlineData(PMMgr.PM_AUDIO, "never", false, false, "", "权限拒绝且不再访问PermissionDAndDA:")]
    public void A_request_reports_its_outcome_to_the_callback_and_a_grant_to_the_listeners(string per, string outcome, bool result, bool heard, string mark, string line)
    {
        var got = new List<bool>();
        PMMgr.GetPermission(per, 7, got.Add);
        var (asked, callbacks) = Assert.Single(PermissionHost.Requests);
        Assert.Equal(per, asked);
        Assert.Empty(got);

        // The "never" row takes the default arm.
        Action<string> answer = outcome switch
        {
            "granted" => callbacks.PermissionGranted,
            "denied" => callbacks.PermissionDenied,
            _ => callbacks.PermissionDeniedAndDontAskAgain,
        };
        answer(per);
        callbacks.PermissionGranted(per); // a second outcome of the same request counts for nothing
        Assert.Empty(got); // the outcome waits for the next frame
        _engine.Frames();

        Assert.Equal([result], got);
        Assert.Equal(heard ? new[] { "voice:" + per, "room:" + per } : [], _heard);
        Assert.Equal(mark, Preferences.GetString(VoiceMark));
        // Exactly two lines are expected, the request and its first outcome, so the ignored second
        // outcome must not be logged either.
        Assert.Equal(["获取权限：" + per, line + per], _engine.Lines(LogLevel.Info).Where(l => l.Contains("权限")));
    }

    [Fact]
    public void GetPer_AUDIO_answers_at_once_when_granted_and_through_the_callback_otherwise()
    {
        var got = new List<bool>();
        PermissionHost.Granted.Add(PMMgr.PM_AUDIO);
        Assert.True(PMMgr.GetPer_AUDIO(got.Add));
        // An existing grant is answered by the return value alone: no request is filed and the
        // callback is not called, which the single entry in got confirms at the end.
        Assert.Empty(PermissionHost.Requests);

        PermissionHost.Granted.Clear();
        Assert.False(PMMgr.GetPer_AUDIO(got.Add));
        Assert.Contains("没有权限：" + PMMgr.PM_AUDIO, _engine.Lines(LogLevel.Info));
        // Index 0 is the request made by the second call, since the first filed none.
        PermissionHost.Requests[0].Callbacks.PermissionGranted(PMMgr.PM_AUDIO);
        _engine.Frames();
        Assert.Equal([true], got);
    }

    /// <summary>Rows: what the facility answers inside the request call.</summary>
    [Theory]
    [InlineData("granted", true)]
    [InlineData("denied", false)]
    public void An_answer_given_inside_the_request_call_comes_on_a_later_frame_after_the_call_returned(string outcome, bool expected)
    {
        // Answers before RequestUserPermission has returned, the case in which a direct callback
        // would run inside the caller's own call.
        PermissionHost.AnswerAtOnce = (per, callbacks) =>
        {
            if (outcome == "granted") callbacks.PermissionGranted(per);
            else callbacks.PermissionDenied(per);
        };
        var journal = new List<string>();
        _ = PMMgr.GetPer_AUDIO(ok => journal.Add("answer " + ok + " at frame " + Time.FrameCount));
        journal.Add("returned at frame " + Time.FrameCount);
        Assert.Empty(_heard);
        _engine.Frames();

        // The journal fixes both order and frame: the call returns in frame 0, and the answer
        // follows in frame 1.
        Assert.Equal(["returned at frame 0", "answer " + expected + " at frame 1"], journal);
        Assert.Equal(expected ? new[] { "voice:" + PMMgr.PM_AUDIO, "room:" + PMMgr.PM_AUDIO } : [], _heard);
    }

    [Fact]
    public void An_outcome_reported_on_another_thread_reaches_the_callback_on_the_main_thread()
    {
        var got = new List<(bool, bool)>();
        PMMgr.GetPermission(Camera, 0, ok => got.Add((ok, MainThread.IsMainThread)));
        var host = new Thread(() => PermissionHost.Requests[0].Callbacks.PermissionDenied(Camera));
        host.Start();
        // Joining guarantees that the outcome has been reported before the next check, so an empty
        // list means it is waiting for a frame, not that the thread is slow.
        host.Join();
        Assert.Empty(got);
        _engine.Frames();
        // The pair reads: not granted, and called on the main thread.
        Assert.Equal([(false, true)], got);
    }

    [Fact]
    public void A_host_message_records_every_result_and_broadcasts_the_grants()
    {
        PMMgr.Init();
        var native = new SceneObject("native").AddComponent<daNative>();
        // Permissions and results are paired by position. With three names and two results,
        // "extra" has no partner and is not recorded. A result of 0 counts as a grant, so only the
        // audio permission reaches the listeners; the camera's -1 is just stored and logged.
        native.SendToGame($$"""{"key":"Permission","permission":["{{PMMgr.PM_AUDIO}}","{{Camera}}","extra"],"result":[0,-1]}""");
        Assert.Empty(PMMgr.per_dict); // delivered on the next delayed-call pass
        _engine.Frames();

        Assert.Equal(new Dictionary<string, int> { [PMMgr.PM_AUDIO] = 0, [Camera] = -1 }, PMMgr.per_dict);
        Assert.Equal(["voice:" + PMMgr.PM_AUDIO, "room:" + PMMgr.PM_AUDIO], _heard);
        Assert.Equal("_open", Preferences.GetString(VoiceMark));
        Assert.Contains("权限：" + Camera + " >> -1", _engine.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_key_holds_one_listener_and_a_removed_one_hears_nothing()
    {
        // Takes the place of the constructor's "voice" listener, so "voice:" must not appear in
        // what was heard.
        PMMgr.AddPmListener("voice", p => _heard.Add("second:" + p));
        PMMgr.RemovePmListener(this);
        PMMgr.GetPermission(Camera, 0, null); // a null callback is skipped
        PermissionHost.Requests[0].Callbacks.PermissionGranted(Camera);
        _engine.Frames();
        Assert.Equal(["second:" + Camera], _heard);
    }
}
