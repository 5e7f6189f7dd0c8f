using System.Diagnostics;

namespace Qpnt.Shell.Tests.Net;

/// <summary>Steps frames until network work has reached the main thread; the limit only keeps a broken test from hanging.</summary>
public static class NetWait
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static void FramesUntil(this ShellEngine engine, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Limit) throw new TimeoutException("Gave up waiting for " + what + ".");
            engine.Frames();
            Thread.Sleep(1);
        }
    }

    /// <summary>Blocks the test thread (not a frame) until something off the main thread has happened.</summary>
    public static void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > Limit) throw new TimeoutException("Gave up waiting for " + what + ".");
            Thread.Sleep(1);
        }
    }
}
