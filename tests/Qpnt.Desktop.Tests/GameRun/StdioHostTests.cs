/*
 * Plays the host of a qpnt child process: the tests write JSON lines to its standard input, read
 * messages from its standard output and log lines from its standard error. Both wait for the
 * child's "native" message before writing, and wait for a log line before checking what a step
 * did, since the child runs at its own pace. Closing the input ends the run, which must exit with
 * 0. xUnit builds a new instance for each test, so the two do not share a game folder.
 */
using System.Text.Json;

namespace Qpnt.Desktop.Tests.GameRun;

/// <summary>Another program hosts the shell over `--host stdio`: JSON lines both ways.</summary>
public sealed class StdioHostTests : IDisposable
{
    private const string Started = "[game] HotFixProject started";

    private readonly SampleGameFolder _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_program_answering_the_start_message_starts_the_game_once_per_entry_of_the_start_scene()
    {
        using var qpnt = ChildProcess.Qpnt("run", "--headless", "--host", "stdio", "--data", _game.DataDir);

        var start = JsonDocument.Parse(qpnt.WaitForOutput(l => l.Contains("\"native\"", StringComparison.Ordinal))).RootElement;
        Assert.Equal("start", start.GetProperty("method").GetString());
        Assert.Equal(JsonValueKind.Object, start.GetProperty("map").ValueKind);

        // The preferences go in ahead of gameinit so that the game finds them when it starts: it
        // counts itself as one more run, 41 + 1 = 42, and shows best as it was sent.
        qpnt.WriteLine("""{"key":"playerprefs","method":"init","playerprefs_key_runs":41,"playerprefs_key_best":7}""");
        var gameinit = JsonSerializer.Serialize(new { key = "gamemgr", method = "gameinit", path = _game.GameDir });
        qpnt.WriteLine(gameinit);
        qpnt.WaitForOutput(l => l.Contains(Started + " (run 42, best 7, domain start 1)", StringComparison.Ordinal), error: true);

        var set = JsonDocument.Parse(qpnt.WaitForOutput(l => l.Contains("\"setint\"", StringComparison.Ordinal))).RootElement;
        Assert.Equal("playerprefs", set.GetProperty("key").GetString());
        Assert.Equal("playerprefs_key_runs", set.GetProperty("map").GetProperty("key").GetString());
        // The host sent the count as a JSON number, but the game's setint carries it back as a
        // string.
        Assert.Equal("42", set.GetProperty("map").GetProperty("value").GetString());
        qpnt.WaitForOutput(l => l.Contains("\"save\"", StringComparison.Ordinal));

        // A second gameinit loads the manifest and the code again, but the game does not start twice.
        qpnt.WriteLine(gameinit);
        // Waiting for the second load line gives the count below its meaning: checked earlier, it
        // would be 1 simply because the second gameinit had not been handled yet.
        qpnt.WaitForOutput(l => l.Contains("Load code", StringComparison.OrdinalIgnoreCase) && Count(qpnt.Error, "Load Code Form AB") == 2, error: true);
        Assert.Equal(1, Count(qpnt.Error, Started));

        // The game goes back to the start scene: nothing starts until the next gameinit, which
        // starts the game in a fresh domain (its statics begin anew).
        qpnt.WriteLine("""{"key":"sample","method":"restart"}""");
        qpnt.WaitForOutput(l => l.Contains("back to the start scene", StringComparison.Ordinal), error: true);
        qpnt.WriteLine(gameinit);
        // Run 43 shows that the preferences outlive the restart, while "domain start 1" shows that
        // the game's statics do not.
        qpnt.WaitForOutput(l => l.Contains(Started + " (run 43, best 7, domain start 1)", StringComparison.Ordinal), error: true);

        qpnt.CloseInput();
        Assert.Equal(0, qpnt.WaitForExit());
        Assert.Equal(2, Count(qpnt.Error, Started));
        // Standard output carried messages only: every line is one JSON object with key, method and map.
        Assert.All(qpnt.Output, l => Assert.True(JsonDocument.Parse(l).RootElement.TryGetProperty("map", out _), l));
    }

    [Fact]
    public void Lines_that_are_no_messages_are_refused_one_log_line_each_and_the_run_goes_on()
    {
        using var qpnt = ChildProcess.Qpnt("run", "--headless", "--host", "stdio", "--data", _game.DataDir);
        qpnt.WaitForOutput(l => l.Contains("\"native\"", StringComparison.Ordinal));
        qpnt.WriteLine("not json");
        qpnt.WriteLine("[1,2]");
        qpnt.WriteLine("""{"nokey":1}""");
        qpnt.WriteLine(JsonSerializer.Serialize(new { key = "gamemgr", method = "gameinit", path = _game.GameDir }));
        qpnt.WaitForOutput(l => l.Contains(Started, StringComparison.Ordinal), error: true);
        qpnt.CloseInput();
        Assert.Equal(0, qpnt.WaitForExit());

        var refused = qpnt.Error.Where(l => l.Contains("is no host message", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, refused.Length);
        // Only the opening is compared, because the text in brackets is the JSON parser's own
        // wording.
        Assert.Contains("standard input line 1 is no host message: not JSON (", refused[0]);
        Assert.EndsWith("standard input line 2 is no host message: a JSON array, not an object", refused[1]);
        Assert.EndsWith("standard input line 3 is no host message: it has no member \"key\"", refused[2]);
        // A stack frame in the log would mean that an exception was dumped instead of being told
        // in one line.
        Assert.DoesNotContain(qpnt.Error, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    private static int Count(IReadOnlyList<string> lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));
}
