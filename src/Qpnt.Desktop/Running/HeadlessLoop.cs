using System.Diagnostics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>
/// Frames without a window at the fixed delta of --fps, with a progress line each engine second.
/// Once the game has started, each frame is held to the wall clock (one every 1/fps s). The boot
/// before it is a chain of loads, each answered a frame or two after its file has been read, with
/// no game code yet to read the clock; so each of its frames follows as soon as a load posts its
/// answer, or a millisecond after the last one, rather than at the pace. One engine second (fps frames) ends that fast start in any case, so a run
/// that waits for a host's "gameinit", or whose game never starts, is paced as before. The engine
/// clock thus leads the wall clock by the boot's frames: less than a second.
/// </summary>
internal static class HeadlessLoop
{
    /// <summary>The slowest rate of boot frames: a millisecond at most between them, small next to a frame.</summary>
    public const int BootFps = 1000;

    private static readonly TimeSpan BootGap = TimeSpan.FromSeconds(1.0 / BootFps);

    /// <summary>The boot's fast frames end after frame <paramref name="frame"/> (counted from 0): the game is ready, or a second of engine time is up.</summary>
    public static bool BootEnds(long frame, int fps, Func<bool> gameReady) => gameReady() || frame + 1 >= fps;

    /// <summary>Runs the frames; <paramref name="gameReady"/> says the next frame makes the game's start call (null: no boot to hurry).</summary>
    public static void Run(EngineRuntime engine, RunOptions options, Func<bool>? gameReady = null)
    {
        var clock = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / options.Fps);
        var booting = gameReady is not null;
        // The pace counts frames from the first paced one, so the fast start is not paid back by a stall.
        long pacedFrom = 0;
        var pacedSince = TimeSpan.Zero;
        var nextReport = 1.0;
        for (long n = 0; !engine.IsQuitting && (options.Frames == 0 || n < options.Frames); n++)
        {
            engine.RunFrame();
            if (n == 0) StartupTrace.Mark("frame 0");
            if (Time.TimeSinceStart + 1e-9 >= nextReport)
            {
                Console.WriteLine($"qpnt: frame {Time.FrameCount}, {Time.TimeSinceStart:F1} s engine time, {clock.Elapsed.TotalSeconds:F1} s wall time");
                nextReport += 1.0;
            }
            if (booting && BootEnds(n, options.Fps, gameReady!))
            {
                // The next frame (the start call) runs at once; the pace begins after it.
                booting = false;
                pacedFrom = n + 1;
                pacedSince = clock.Elapsed;
            }
            // A boot frame waits for the next load's answer, a millisecond at most (a routine may be waiting only for the frame).
            if (booting)
            {
                MainThread.WaitForPost(BootGap);
                continue;
            }
            var wait = pacedSince + frameTime * (n + 1 - pacedFrom) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
