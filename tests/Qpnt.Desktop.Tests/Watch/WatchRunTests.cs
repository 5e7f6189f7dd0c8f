using Qpnt.Desktop.Tests.GameRun;

namespace Qpnt.Desktop.Tests.Watch;

/// <summary>`qpnt run --watch` as a user runs it: a child process watching a game source folder that the test edits.</summary>
public sealed class WatchRunTests : IDisposable
{
    private readonly TinyGameSource _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Edits_of_code_and_assets_restart_the_game_in_the_same_process_and_a_failed_build_keeps_it_running()
    {
        using var qpnt = ChildProcess.Qpnt("run", "--watch", _game.SourceDir, "--headless", "--data", _game.DataDir);
        qpnt.WaitForOutput(l => l.Contains(TinyGameSource.Started(1, "apple"), StringComparison.Ordinal));

        _game.SetCode(2);
        qpnt.WaitForOutput(l => l.Contains(TinyGameSource.Started(2, "apple"), StringComparison.Ordinal));
        // A change of the game's own sources compiles inside qpnt, with the arguments of the first build.
        Assert.Contains(qpnt.Output, l => l.Contains("build 1: done", StringComparison.Ordinal) && l.Contains("(compiled in process)", StringComparison.Ordinal));

        // A changed bundle of the same name is loaded anew, not taken from the old run's caches.
        _game.SetWord("pear");
        qpnt.WaitForOutput(l => l.Contains(TinyGameSource.Started(2, "pear"), StringComparison.Ordinal));
        // An asset-only change: the bundles are built again around the last good code, without the compiler.
        Assert.Contains(qpnt.Output, l => l.Contains("words/word.txt changed; building the bundles.", StringComparison.Ordinal));

        _game.Edit(_game.CodeFile, c => c.Replace("Level[0] = 1;", "Level[0] = 1", StringComparison.Ordinal));
        qpnt.WaitForOutput(l => l.Contains("error CS1002", StringComparison.Ordinal), error: true);
        qpnt.WaitForOutput(l => l.Contains("failed; the running game goes on", StringComparison.Ordinal), error: true);
        // With the code broken, an asset change is no reason to skip the compiler: it fails again.
        _game.SetWord("plum");
        qpnt.WaitForOutput(l => l.Contains("words/word.txt changed; building code and bundles.", StringComparison.Ordinal));
        qpnt.WaitForOutput(l => l.Contains("build 4 failed; the running game goes on", StringComparison.Ordinal), error: true);

        _game.Edit(_game.CodeFile, c => c.Replace("Level[0] = 1\n", "Level[0] = 1;\n", StringComparison.Ordinal));
        _game.SetCode(3);
        qpnt.WaitForOutput(l => l.Contains(TinyGameSource.Started(3, "plum"), StringComparison.Ordinal));

        // The project file is no source the kept compiler knows: dotnet build runs again.
        _game.Edit(Path.Combine(_game.SourceDir, "Tiny.csproj"), c => c.Replace("<Nullable>enable</Nullable>", "<Nullable>enable</Nullable><!-- edited -->", StringComparison.Ordinal));
        qpnt.WaitForOutput(l => l.Contains("(dotnet build); the game restarts", StringComparison.Ordinal));

        // One process throughout: every start after the first came from re-entering the start scene,
        // and the failed build started nothing.
        qpnt.WaitForOutput(l => l.Contains("reload 4:", StringComparison.Ordinal));
        qpnt.WaitForOutput(l => l.Contains(TinyGameSource.Started(3, "plum"), StringComparison.Ordinal) && qpnt.Output.Count(o => o.Contains(TinyGameSource.StartLine, StringComparison.Ordinal)) == 5);
        Assert.Equal(5, qpnt.Output.Count(l => l.Contains(TinyGameSource.StartLine, StringComparison.Ordinal)));
        Assert.Equal(4, qpnt.Output.Count(l => l.Contains("the game starts again in a fresh code domain", StringComparison.Ordinal)));
    }

    public static TheoryData<string[], string> BadRuns => new()
    {
        { ["run", "--watch", "{root}/nowhere", "--headless"], "game source folder '{root}/nowhere' not found." },
        { ["run", "--watch", "{root}", "--headless"], "no game project in '{root}'" },
        { ["run", "--watch", "{src}", "{root}", "--headless"], "drop GAME_DIR" },
        { ["run", "--watch", "{src}", "--host", "stdio"], "drop --host stdio" },
        { ["run", "--watch", "{broken}", "--headless"], "the first build failed" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_watch_that_cannot_start_ends_with_one_error_line_and_exit_code_2(string[] args, string message)
    {
        var broken = Path.Combine(_game.Root, "broken");
        Directory.CreateDirectory(Path.Combine(broken, "bundles", "words"));
        File.Copy(Path.Combine(_game.SourceDir, "Tiny.csproj"), Path.Combine(broken, "Tiny.csproj"));
        File.WriteAllText(Path.Combine(broken, "Game.cs"), "namespace HotFixProject; public static class Game { public static void GameStart() { } ");
        string Fill(string s) => s.Replace("{root}", _game.Root).Replace("{src}", _game.SourceDir).Replace("{broken}", broken);

        var r = QpntProcess.Run(null, [.. args.Select(Fill), "--data", _game.DataDir]);
        Assert.Equal(2, r.ExitCode);
        var last = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        Assert.StartsWith("qpnt: error: ", last);
        Assert.Contains(Fill(message), last);
        // The compiler's own words come before the summary.
        if (message.Contains("first build", StringComparison.Ordinal)) Assert.Contains("error CS1513", r.Error);
    }
}
