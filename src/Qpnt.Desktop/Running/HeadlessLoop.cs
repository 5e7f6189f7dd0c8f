using System.Diagnostics;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>Frames without a window, paced to the wall clock at --fps, with a progress line each engine second.</summary>
internal static class HeadlessLoop
{
    public static void Run(EngineRuntime engine, RunOptions options)
    {
        var clock = Stopwatch.StartNew();
        var frameTime = TimeSpan.FromSeconds(1.0 / options.Fps);
        var nextReport = 1.0;
        for (long n = 0; !engine.IsQuitting && (options.Frames == 0 || n < options.Frames); n++)
        {
            engine.RunFrame();
            if (Time.TimeSinceStart + 1e-9 >= nextReport)
            {
                Console.WriteLine($"qpnt: frame {Time.FrameCount}, {Time.TimeSinceStart:F1} s engine time, {clock.Elapsed.TotalSeconds:F1} s wall time");
                nextReport += 1.0;
            }
            var due = frameTime * (n + 1);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }
}
