/*
 * Runs a watch session inside the test process, on a headless engine, to check that an edit saved
 * between the first build and the start of watching still gets built. The session reports through
 * the engine log, and a handler collects its messages in a list whose lock is also the signal the
 * test waits on. The order matters: first build, edit, then StartWatching.
 */
using Qpnt.Desktop.Running.Watch;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Watch;

/// <summary>What a watch does with a change that came before it began watching.</summary>
[Collection(EngineCollection.Name)]
public sealed class WatchSessionTests : IDisposable
{
    private readonly TinyGameSource _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_change_saved_after_the_first_build_began_is_built_once_the_watch_begins()
    {
        using var engine = new EngineRuntime(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with { PersistentDataPath = _game.DataDir });
        // Resolve returns null on success and a problem text otherwise, so source is set from here
        // on.
        Assert.Null(WatchSource.Resolve(_game.SourceDir, out var source));
        using var session = new WatchSession(source!, Path.Combine(_game.DataDir, "watch"));
        var lines = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Channel != WatchSession.Channel) return;
            lock (lines)
            {
                lines.Add(e.Message);
                Monitor.PulseAll(lines);
            }
        }
        EngineLog.MessageLogged += OnLog;
        try
        {
            Assert.True(session.FirstBuild());
            // Saved while the build ran or the engine started: no watch saw it.
            _game.SetWord("pear");
            session.StartWatching();

            // The limit only guards against a hang.
            var guard = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            // Monitor.Wait gives up the lock while it sleeps, so OnLog can add lines; the 200 ms
            // timeout has the deadline checked even when no message comes.
            lock (lines)
                while (!lines.Any(l => l.StartsWith("build 1: done", StringComparison.Ordinal) || l.StartsWith("build 1 failed", StringComparison.Ordinal))
                       && DateTime.UtcNow < guard)
                    Monitor.Wait(lines, TimeSpan.FromMilliseconds(200));
        }
        finally
        {
            // The event is static and outlives the test, so the handler must come off even when an
            // assertion throws.
            EngineLog.MessageLogged -= OnLog;
        }
        // Cutting at " in " drops what varies from run to run after "build 1: done".
        Assert.Equal([$"build 1: {Path.Combine("bundles", "words", "word.txt")} changed; building code and bundles.", "build 1: done"],
            lines.Select(l => l.Split(" in ")[0]).Take(2));
    }
}
