using System.Numerics;
using System.Text.Json;
using Qpnt.Desktop.Hosting;
using Qpnt.Engine;
using SDK;

namespace Qpnt.Desktop.Tests.Hosting;

/// <summary>
/// The in-window permission prompt answering for an "ask" setting, driven by injected presses and
/// keys on a headless engine: each outcome, and what the run remembers of it for the next request.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PermissionPromptTests : IDisposable
{
    private const string Microphone = "android.permission.RECORD_AUDIO";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // Steps: "press NAME" presses and releases on the prompt's object NAME; "key NAME" presses and releases a key.
    [Theory]
    [InlineData("press Allow", "Granted", null)]
    [InlineData("key Return", "Granted", null)]
    [InlineData("key KeypadEnter", "Granted", null)]
    [InlineData("press DontAskAgain,press Allow", "Granted", null)]
    [InlineData("press Veil,press Deny", "Denied", "asked again")]
    [InlineData("key Escape", "Denied", "asked again")]
    [InlineData("press DontAskAgain,press DontAskAgain,key Escape", "Denied", "asked again")]
    [InlineData("press DontAskAgain,press Deny", "DeniedAndDontAskAgain", null)]
    [InlineData("press DontAskAgain,key Escape", "DeniedAndDontAskAgain", null)]
    public void The_players_answer_is_the_outcome_and_only_a_plain_denial_asks_again(string steps, string outcome, string? again)
    {
        var expected = Enum.Parse<PermissionOutcome>(outcome);
        using var engine = Engine();
        var answers = new PermissionAnswers(new PermissionSettings(_ => "ask"), new WindowPermissionPrompt());
        var outcomes = new List<PermissionOutcome>();
        var gameClicks = GameButtonUnderThePrompt();

        answers.Request(Microphone, outcomes.Add);
        engine.RunFrame();
        Assert.NotNull(SceneObject.Find(PermissionPromptView.ObjectName));
        foreach (var step in steps.Split(','))
        {
            Assert.Empty(outcomes);
            Do(engine, step);
        }

        Assert.Equal([expected], outcomes);
        Assert.Null(SceneObject.Find(PermissionPromptView.ObjectName));
        Assert.Equal(0, gameClicks()); // the prompt kept every press off the game
        Assert.Equal(expected == PermissionOutcome.Granted ? PermissionAnswers.Granted : PermissionAnswers.Denied, answers.ResultOf(Microphone));

        // The next request: answered from what the run remembers, or asked again after a plain denial.
        answers.Request(Microphone, outcomes.Add);
        engine.RunFrame();
        if (again is null)
        {
            Assert.Equal([expected, expected], outcomes);
            Assert.Null(SceneObject.Find(PermissionPromptView.ObjectName));
        }
        else
        {
            Assert.Single(outcomes);
            Assert.NotNull(SceneObject.Find(PermissionPromptView.ObjectName));
        }
    }

    // A request made from work finished off the main thread opens the prompt early in a frame: a key
    // pressed in that frame was meant for the game, before the prompt could be seen.
    [Fact]
    public void A_key_pressed_in_the_frame_the_prompt_opens_does_not_answer_it()
    {
        using var engine = Engine();
        var answers = new PermissionAnswers(new PermissionSettings(_ => "ask"), new WindowPermissionPrompt());
        var outcomes = new List<PermissionOutcome>();

        MainThread.Post(() => answers.Request(Microphone, outcomes.Add));
        InputInjection.Key(KeyCode.Return, true);
        engine.RunFrame();
        InputInjection.Key(KeyCode.Return, false);
        engine.RunFrame();
        Assert.Empty(outcomes);
        Assert.NotNull(SceneObject.Find(PermissionPromptView.ObjectName));

        Do(engine, "key Return");
        Assert.Equal([PermissionOutcome.Granted], outcomes);
    }

    [Fact]
    public void Requests_while_a_prompt_is_open_share_its_answer_or_wait_their_turn()
    {
        using var engine = Engine();
        var answers = new PermissionAnswers(new PermissionSettings(_ => "ask"), new WindowPermissionPrompt());
        var outcomes = new List<string>();

        answers.Request(Microphone, o => outcomes.Add("mic " + o));
        answers.Request(Microphone, o => outcomes.Add("mic again " + o));
        answers.Request("android.permission.CAMERA", o => outcomes.Add("camera " + o));
        engine.RunFrame();
        Assert.Equal("Record audio", Label("Permission"));

        Do(engine, "press Allow");
        Assert.Equal(["mic Granted", "mic again Granted"], outcomes);
        Assert.Equal("Camera", Label("Permission"));
        Do(engine, "key Escape");
        Assert.Equal(["mic Granted", "mic again Granted", "camera Denied"], outcomes);
        Assert.Null(SceneObject.Find(PermissionPromptView.ObjectName));
    }

    [Fact]
    public void The_shell_and_the_host_answer_from_the_same_setting_and_the_same_answers()
    {
        using var engine = Engine();
        var setting = "ask";
        var answers = new PermissionAnswers(new PermissionSettings(_ => setting), new WindowPermissionPrompt());
        DesktopPermission.Install(answers);
        var sent = new List<JsonElement>();
        using var host = new DesktopHost(new GameChannel("NativeBridge", json => sent.Add(JsonDocument.Parse(json).RootElement.Clone())),
            HostPrefsStore.Open(Path.Combine(_root, "host")), new HostFacts(), answers, new HeadlessTextEntry());

        // The host asks before it reports, as a phone host does.
        host.Receive("permission", Microphone, []);
        engine.RunFrame();
        Assert.Empty(sent);
        Assert.False(PMMgr.CheckPermission(PMMgr.PM_AUDIO));
        Do(engine, "press Allow");
        Assert.Equal([0], Assert.Single(sent).GetProperty("result").EnumerateArray().Select(e => e.GetInt32()));

        // The shell's check and request now see the grant without a prompt.
        Assert.True(PMMgr.CheckPermission(PMMgr.PM_AUDIO));
        bool? granted = null;
        Assert.True(PMMgr.GetPer_AUDIO(ok => granted = ok));
        Assert.Null(granted);

        // A setting changed to "denied" wins over the remembered grant, for both.
        setting = "denied";
        Assert.False(PMMgr.CheckPermission(PMMgr.PM_AUDIO));
        host.Receive("permission", Microphone, []);
        Assert.Equal([-1], sent[^1].GetProperty("result").EnumerateArray().Select(e => e.GetInt32()));
    }

    [Fact]
    public void The_shell_hears_the_third_outcome_as_a_denial_for_good()
    {
        using var engine = Engine();
        DesktopPermission.Install(new PermissionAnswers(new PermissionSettings(_ => "ask"), new WindowPermissionPrompt()));
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        EngineLog.MessageLogged += OnLog;
        Loger.isDebug = true; // the outcome's line is a debug line
        try
        {
            var answers = new List<bool>();
            PMMgr.GetPermission(PMMgr.PM_AUDIO, 0, answers.Add);
            engine.RunFrame();
            Do(engine, "press DontAskAgain");
            Do(engine, "press Deny");
            PMMgr.GetPermission(PMMgr.PM_AUDIO, 0, answers.Add);
            engine.RunFrame();
            Assert.Equal([false, false], answers);
        }
        finally
        {
            Loger.isDebug = false;
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Equal(2, lines.Count(l => l == "权限拒绝且不再访问PermissionDAndDA:" + PMMgr.PM_AUDIO));
    }

    [Fact]
    public void Without_a_window_an_ask_setting_is_denied_with_one_log_line()
    {
        using var engine = Engine();
        var answers = new PermissionAnswers(new PermissionSettings(_ => "ask"), new HeadlessPermissionPrompt());
        var lines = new List<string>();
        void OnLog(LogEntry e) => lines.Add(e.Message);
        EngineLog.MessageLogged += OnLog;
        var outcomes = new List<PermissionOutcome>();
        try
        {
            answers.Request(Microphone, outcomes.Add);
        }
        finally
        {
            EngineLog.MessageLogged -= OnLog;
        }
        Assert.Equal([PermissionOutcome.Denied], outcomes);
        Assert.Contains("QPNT_PERMISSION_ANDROID_PERMISSION_RECORD_AUDIO=ask", Assert.Single(lines));
    }

    // A grant of the microphone sets the voice-open mark in the engine's preferences: kept in the test's folder.
    private EngineRuntime Engine() => new(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with
    {
        ScreenWidth = 750,
        ScreenHeight = 1334,
        PersistentDataPath = Path.Combine(_root, "persistent"),
        DataPath = _root,
    });

    // A button over the whole screen, as a game's would be; returns its click count.
    private static Func<int> GameButtonUnderThePrompt()
    {
        var root = new SceneObject("Game", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var rect = (RectTransform)root.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        root.AddComponent<Image>();
        var clicks = 0;
        root.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        return () => clicks;
    }

    private static void Do(EngineRuntime engine, string step)
    {
        var (verb, name) = (step.Split(' ')[0], step.Split(' ')[1]);
        if (verb == "key")
        {
            var key = Enum.Parse<KeyCode>(name);
            InputInjection.Key(key, true);
            engine.RunFrame();
            InputInjection.Key(key, false);
            engine.RunFrame();
            return;
        }
        var target = FindInPrompt(name);
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        // A point inside, away from the panel for the veil (whose middle the panel covers).
        var at = name == "Veil" ? new Vector2(corners[0].X + 10, corners[0].Y + 10) : new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        InputInjection.Pointer(0, new Vector2(at.X, Screen.Height - at.Y), true);
        InputInjection.Pointer(0, new Vector2(at.X, Screen.Height - at.Y), false);
        engine.RunFrame();
    }

    private static RectTransform FindInPrompt(string name)
    {
        var root = SceneObject.Find(PermissionPromptView.ObjectName) ?? throw new InvalidOperationException("No prompt is shown.");
        return (RectTransform)(root.Transform.Find(name) ?? root.Transform.Find("Panel/" + name) ??
                               throw new InvalidOperationException($"The prompt has no '{name}'.")).SceneObject.Transform;
    }

    private static string Label(string name) => FindInPrompt(name).SceneObject.GetComponent<Text>()!.Value;
}
