/*
 * Checks that reloading a game many times in one process leaks neither its domains nor memory. The
 * constructor boots the engine and desktop host, and OnLog collects the game's start lines, which
 * FramesUntil waits for while it runs frames. The test compiles the code once, then for each
 * reload builds new bundles, keeps weak references to the current domain through Track, offers the
 * build and waits for the game to start. Settled measures memory after full collections, and at
 * the end no old domain may be alive.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Manager;
using Qpnt.Desktop.Hosting;
using Qpnt.Desktop.Running;
using Qpnt.Desktop.Running.Watch;
using Qpnt.Engine;
using Xunit.Abstractions;

namespace Qpnt.Desktop.Tests.Watch;

/// <summary>
/// Twenty reloads of a game in one process, through the reloader `qpnt run --watch` uses, with
/// the real boot and desktop host on headless frames: every old domain is collected and the
/// memory stays flat.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ReloadMemoryTests : IDisposable
{
    private const int Reloads = 20;

    // The game holds a megabyte per domain: one leaked domain a reload would add 18 MB from reload 2 to 20.
    private const long Bound = 4 << 20;

    private readonly ITestOutputHelper _output;
    private readonly TinyGameSource _game = new();
    /// <summary>
    /// Filled by OnLog and searched by FramesUntil, both under a lock on the list, as log messages
    /// may come from other threads.
    /// </summary>
    private readonly List<string> _starts = new();
    private readonly EngineRuntime _engine;
    private readonly DesktopHost _host;
    private readonly IDisposable _reentry;

    public ReloadMemoryTests(ITestOutputHelper output)
    {
        _output = output;
        // Hooked up before the engine exists, so no start line is missed. The event is static, so
        // Dispose has to unhook it or this instance would stay reachable.
        EngineLog.MessageLogged += OnLog;
        _engine = new EngineRuntime(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with
        {
            PersistentDataPath = _game.DataDir,
            StreamingAssetsPath = Path.Combine(_game.Root, "streaming"),
        });
        var names = new EntranceNames();
        _host = new DesktopHost(new GameChannel(names.Bridge), HostPrefsStore.Open(_game.DataDir),
            new HostFacts { GameDir = Path.Combine(_game.DataDir, "watch", "game"), ScreenWidth = 750, ScreenHeight = 1334 },
            new PermissionSettings(_ => null), new HeadlessTextEntry());
        NativeBridge.Install(_host);
        GameEntrance.EditorRun = false;
        EntranceScene.Register(names);
        _reentry = EntranceScene.OnReentered(_host.StartSceneEntered);
    }

    /// <summary>
    /// Takes things down from the users to what they use; the game's folders go last because the
    /// engine and host were set up on them.
    /// </summary>
    public void Dispose()
    {
        _reentry.Dispose();
        _engine.Dispose();
        NativeBridge.Uninstall(_host);
        _host.Dispose();
        EngineLog.MessageLogged -= OnLog;
        _game.Dispose();
    }

    [Fact]
    public void Twenty_reloads_collect_every_old_domain_and_keep_the_memory_flat()
    {
        // Resolve returns null on success, and only then is the source usable.
        var source = WatchSource.Resolve(_game.SourceDir, out var s) is null ? s! : throw new InvalidOperationException("no game source");
        var work = Path.Combine(_game.DataDir, "watch");
        var session = new WatchSession(source, work);
        var builder = new GameBuilder(source, work);
        var errors = new List<string>();
        // The code is built once; each reload gets new bundles with another word.
        var dll = builder.BuildCode(errors) ?? throw new InvalidOperationException(string.Join('\n', errors));
        Assert.True(builder.BuildBundles(dll, session.GameDir, errors), string.Join('\n', errors));
        SceneManager.LoadScene(EntranceScene.SceneName);
        FramesUntil(TinyGameSource.Started(1, "apple"));

        var old = new List<(WeakReference Domain, WeakReference Context)>();
        long afterSecond = 0, afterLast = 0;
        for (var i = 1; i <= Reloads; i++)
        {
            // A new word each round means that a start line from an earlier round cannot satisfy
            // the wait below.
            _game.SetWord("word" + i);
            var built = Path.Combine(work, "builds", i.ToString());
            Assert.True(builder.BuildBundles(dll, built, errors), string.Join('\n', errors));
            // Must come before the offer, while the manager still holds the domain that is about
            // to be replaced.
            old.Add(Track());
            session.Reloader.Offer(built);
            FramesUntil(TinyGameSource.Started(1, "word" + i));
            // Measuring from reload 2 keeps the one-time costs of the first reload out of the
            // growth. The bound is 4 << 20, or 4,194,304 bytes, well below the 18 MB that 18
            // leaked domains would add.
            if (i == 2) afterSecond = Settled();
            if (i == Reloads) afterLast = Settled();
        }

        Assert.Equal(Reloads, session.Reloader.Reloads);
        // The first start comes before any reload, so 20 reloads make 21 start lines; more would
        // mean that a reload started the game twice.
        Assert.Equal(Reloads + 1, _starts.Count);
        _output.WriteLine($"managed memory after reload 2: {afterSecond:N0} B, after reload {Reloads}: {afterLast:N0} B, growth {afterLast - afterSecond:N0} B");
        // Index 0 is the domain replaced by reload 1, hence the + 1. A domain counts as alive if
        // either it or its load context is still reachable.
        var alive = old.Select((w, i) => (w, i)).Where(x => x.w.Domain.IsAlive || x.w.Context.IsAlive).Select(x => x.i + 1).ToList();
        Assert.True(alive.Count == 0, $"old domains still alive, of reloads {string.Join(", ", alive)}");
        Assert.True(afterLast - afterSecond < Bound, $"memory grew by {afterLast - afterSecond:N0} B from reload 2 to {Reloads}");
    }

    // Out of line, so that no local of the test roots the domain.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference, WeakReference) Track()
    {
        var domain = AppDomainManager.Instance.Appdomain!;
        var context = AssemblyLoadContext.GetLoadContext(domain.Assemblies[0])!;
        return (new WeakReference(domain), new WeakReference(context));
    }

    private static long Settled()
    {
        // One collection is not enough: finalizers release further objects, and a load context is
        // unloaded over several collections.
        for (var i = 0; i < 10; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private void OnLog(LogEntry entry)
    {
        if (!entry.Message.Contains(TinyGameSource.StartLine, StringComparison.Ordinal)) return;
        lock (_starts) _starts.Add(entry.Message);
    }

    private void FramesUntil(string text)
    {
        // A guard against a hang while bundles load on worker threads, not a measure of speed.
        var guard = Stopwatch.StartNew();
        while (true)
        {
            // The list is checked before a frame is run, so a line that has already arrived
            // returns at once.
            lock (_starts)
                if (_starts.Any(l => l.Contains(text, StringComparison.Ordinal))) return;
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"'{text}' never came:\n{string.Join('\n', _starts)}");
            // The engine advances only through this call, so an offered build is taken up while
            // the test waits here.
            _engine.RunFrame();
        }
    }
}
