using daFramework;
using Manager;
using Qpnt.Desktop.Tests.GameRun;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Sample;

/// <summary>
/// The sample game played headless with synthetic taps: a whole round against the real sample
/// server (scores over RPC, the tip over HTTP, the ghosts over a WebSocket, the spinner GIF), and
/// the menu's switches without any server.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptedRoundTests : IDisposable
{
    private static readonly string[] Settings = ["QPNT_SCORE_SERVER", "QPNT_WEB_SERVER"];

    private readonly SampleGameFolder _game = new();
    private readonly Dictionary<string, string?> _saved = Settings.ToDictionary(s => s, Environment.GetEnvironmentVariable);

    public void Dispose()
    {
        foreach (var (k, v) in _saved) Environment.SetEnvironmentVariable(k, v);
        _game.Dispose();
    }

    [Fact]
    public void A_scripted_round_scores_each_tap_keeps_the_best_and_reaches_the_server()
    {
        using var server = new SampleServer();
        Environment.SetEnvironmentVariable("QPNT_SCORE_SERVER", server.GrpcAddress);
        Environment.SetEnvironmentVariable("QPNT_WEB_SERVER", server.WebAddress);
        using var game = new SampleSession(_game);

        game.FramesUntil("[game] loading done");
        Assert.EndsWith("Top: none yet", game.FramesUntil("[game] Top:"));
        Assert.DoesNotContain("offline", game.FramesUntil("[game] Tip: "));
        game.FramesUntil("[game] ghosts connected");
        Assert.Equal("[game] spinner: 8 frames", game.FramesUntil("[game] spinner:"));
        game.FramesUntil("[game] tutorial shown");

        // The first run's tutorial covers the menu: a tap beside the hole is caught, Play is reached through it.
        game.Click(SampleSession.Menu + "Top/SettingsButton");
        game.Frames(10);
        Assert.DoesNotContain("[game] settings shown", game.Lines);
        game.Click(SampleSession.Menu + "Play");
        game.FramesUntil("[game] round started");
        Assert.Contains("[game] tutorial done", game.Lines);
        const int taps = 5;
        for (var i = 0; i < taps; i++)
        {
            game.Click(SampleSession.Menu + "Round/Target");
            game.Frames(7);
        }
        Assert.Equal($"Score: {taps}", SampleSession.Find(SampleSession.Menu + "Round/Score").GetComponent<Text>()!.Value);
        // Each tap played its effect from sound.ab, under the music (the clip loads on another
        // thread, so on a busy machine it may come some frames after the last tap).
        game.FramesUntil(() => AudioManager.as_effect.Any(s => s.Clip?.Name == "tap"), "the tap effect's clip");
        Assert.True(AudioManager.as_music is { Clip.Name: "music", Loop: true });
        game.FramesUntil("[game] round over");

        Assert.Contains($"[game] round over: score {taps}, best {taps}", game.Lines);
        Assert.Contains("[game] hero cheers a new best", game.Lines);
        Assert.Equal(taps.ToString(), SampleSession.Find(SampleSession.Menu + "Top/BestDigits").GetComponent<da_number>()!.value);
        game.FramesUntil($"\"playerprefs_key_best\",\"value\":\"{taps}\"");
        // The server has the score, and pushes it back to every game as a ghost.
        Assert.EndsWith($"Live: player {taps}", game.FramesUntil("[game] Live:"));
        game.FramesUntil("[game] Top: player");
        Assert.Equal(new[] { ("player", taps) }, server.Top(3));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Without_a_server_the_menu_is_offline_quietly_and_its_switches_are_stored_and_applied()
    {
        Environment.SetEnvironmentVariable("QPNT_SCORE_SERVER", "http://127.0.0.1:1");
        Environment.SetEnvironmentVariable("QPNT_WEB_SERVER", "http://127.0.0.1:1");
        // A player who has played before (no tutorial in front of the menu), on a screen with a notch.
        using var game = new SampleSession(_game, _game.GameDir, Path.Combine(_game.Root, "streaming"), new Rect(0, 0, 750, 1234), ("tutorial", 1));
        game.FramesUntil("[game] Scores offline");
        Assert.Equal(1234f, ((RectTransform)SampleSession.Find(SampleSession.Menu.TrimEnd('/')).Transform).Rect.Height, 1);
        Assert.Equal("Tip: offline", SampleSession.Find(SampleSession.Menu + "Top/Tip").GetComponent<Text>()!.Value);
        Assert.Equal("Live scores offline", SampleSession.Find(SampleSession.Menu + "Top/Ghosts").GetComponent<Text>()!.Value);

        // The language button mirrors the menu: positions, scales and alignments flip.
        var label = SampleSession.Find(SampleSession.Menu + "Top/BestLabel");
        var x = label.Transform.LocalPosition.X;
        game.Click(SampleSession.Menu + "Top/LangButton");
        Assert.False(da_leftToRight.IsLR);
        Assert.Equal(-x, label.Transform.LocalPosition.X);
        Assert.Equal(TextAnchor.MiddleLeft, label.GetComponent<Text>()!.Alignment);
        Assert.True(SampleSession.Find(SampleSession.Menu + "Top/Hero").Transform.LocalScale.X < 0);

        // The settings layer stands above the menu; its switches go to the preferences and the audio manager.
        game.Click(SampleSession.Menu + "Top/SettingsButton");
        game.FramesUntil("[game] settings shown");
        const string panel = "UIRootCanvas/popup/Settings/Panel/";
        Assert.True(AudioManager.isMusic);
        game.Click(panel + "Music");
        game.Click(panel + "Sound");
        Assert.False(AudioManager.isMusic);
        Assert.False(AudioManager.isEffect);
        game.Click(panel + "Close");
        foreach (var (key, value) in new[] { ("music", "1"), ("sound", "1"), ("lang", "he") })
            game.FramesUntil($"\"playerprefs_key_{key}\",\"value\":\"{value}\"");
        Assert.Empty(game.Errors);
    }
}
