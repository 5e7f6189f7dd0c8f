using System.Diagnostics;

namespace Qpnt.Shell.Tests.Net;

/// <summary>Waits on the test thread, without frames, for network work; the limit only keeps a broken test from hanging.</summary>
public static class NetWait
{
    /// <summary>Blocks the test thread (not a frame) until something off the main thread has happened.</summary>
    public static void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > ShellEngine.WaitLimit) throw new TimeoutException("Gave up waiting for " + what + ".");
            Thread.Sleep(1);
        }
    }
}
