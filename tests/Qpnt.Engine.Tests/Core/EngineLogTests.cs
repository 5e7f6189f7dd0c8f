/*
 * Checks the text that EngineLog writes to its log file: whole lines under concurrent writers, the
 * level and category columns, and the time stamp. EngineLog is static, so each test switches the
 * console off, points the log at a file of its own, and undoes both in a finally block. The file
 * is read only after SetLogFile(null) has let it go.
 */
namespace Qpnt.Engine.Tests.Core;

public sealed class EngineLogTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lines_from_many_threads_reach_the_file_whole_and_with_their_level(bool writtenBehind)
    {
        var path = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"), "engine.log");
        EngineLog.ConsoleEnabled = false;
        var tidied = false;
        // The callback runs when the file is let go, so tidied becomes true in this mode only.
        if (writtenBehind) EngineLog.SetLogFileBehind(path, () => tidied = true);
        else EngineLog.SetLogFile(path);
        try
        {
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 200; i++)
                {
                    if (i % 3 == 0) EngineLog.Error($"t{t} line {i} end");
                    else if (i % 3 == 1) EngineLog.Warning($"t{t} line {i} end", "net");
                    else EngineLog.Info($"t{t} line {i} end");
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        finally
        {
            EngineLog.SetLogFile(null);
            EngineLog.ConsoleEnabled = true;
        }

        // Written behind: the lines are all there once the file is let go.
        Assert.Equal(writtenBehind, tidied);
        var lines = File.ReadAllLines(path);
        Assert.Equal(8 * 200, lines.Length);
        // Levels are padded to five characters, and a line torn or mixed with another would not
        // match from start to end.
        Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) \[(engine|net)\] t\d line \d+ end$", l));
        Assert.Contains(lines, l => l.Contains("ERROR [engine] t3 line 0 end"));
        Assert.Contains(lines, l => l.Contains("WARN  [net] t5 line 1 end"));
        // Each thread's lines keep their order.
        var t0 = lines.Where(l => l.Contains(" t0 ")).Select(l => int.Parse(l.Split(' ')[^2])).ToArray();
        // The split's [^2] is the word before "end", the line's number.
        Assert.Equal(Enumerable.Range(0, 200), t0);
    }

    [Fact]
    public void A_line_starts_with_the_clock_time_it_was_logged_at()
    {
        var path = Path.Combine(Path.GetTempPath(), "qpnt-tests", Guid.NewGuid().ToString("N"), "engine.log");
        // Other tests may log meanwhile: each line is matched to its own entry by its text.
        var times = new System.Collections.Concurrent.ConcurrentDictionary<string, DateTime>();
        // May be called from other tests' threads, hence the concurrent dictionary.
        void Note(LogEntry e) => times.TryAdd(e.Message, e.Time);
        EngineLog.ConsoleEnabled = false;
        EngineLog.SetLogFile(path);
        EngineLog.MessageLogged += Note;
        try
        {
            // Enough lines that hours, minutes and seconds below ten and milliseconds below 100 are all likely to show.
            for (var i = 0; i < 50; i++)
            {
                EngineLog.Info($"clock {i}");
                Thread.Sleep(7);
            }
        }
        finally
        {
            EngineLog.MessageLogged -= Note;
            EngineLog.SetLogFile(null);
            EngineLog.ConsoleEnabled = true;
        }

        var mine = File.ReadAllLines(path).Where(l => l.Contains("] clock ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(50, mine.Length);
        Assert.All(mine, line =>
        {
            // The first "] " closes the category, so what follows is the message, the key of its
            // entry.
            var message = line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
            Assert.Equal(times[message].ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " INFO  [engine] " + message, line);
        });
    }
}
