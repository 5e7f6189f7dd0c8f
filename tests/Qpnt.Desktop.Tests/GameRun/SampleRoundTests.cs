using Qpnt.Desktop.Tests.Sample;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>
/// The sample game played in this process: the real boot, the desktop host, headless frames with
/// a fixed delta, and clicks injected where the buttons are.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SampleRoundTests : IDisposable
{
    private readonly SampleGameFolder _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_round_counts_the_taps_on_the_target_and_keeps_the_best_score_with_the_host()
    {
        using var game = new SampleSession(_game);
        // The menu is made under the loading screen, which takes the clicks until it goes.
        game.FramesUntil("[game] loading done");
        game.Click(SampleSession.Menu + "Play");
        game.FramesUntil("[game] round started");

        for (var i = 0; i < 3; i++)
        {
            game.Click(SampleSession.Menu + "Round/Target");
            game.Frames(1);
        }
        game.FramesUntil("[game] round over");

        Assert.Contains(game.Lines, l => l.Contains("[game] round over: score 3, best 3", StringComparison.Ordinal));
        game.FramesUntil("playerprefs saved");
        Assert.Contains(game.Lines, l => l.Contains("\"playerprefs_key_best\",\"value\":\"3\"", StringComparison.Ordinal));
        // The best score is drawn with number sprites.
        Assert.Equal("3", SampleSession.Find(SampleSession.Menu + "Top/BestDigits").GetComponent<daFramework.da_number>()!.value);
    }
}
