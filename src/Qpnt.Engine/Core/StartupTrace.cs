using System.Diagnostics;
using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// Time marks of the start path, for finding where a start spends its time: with
/// QPNT_STARTUP_TRACE=1 each <see cref="Mark"/> notes the milliseconds since the first mark (the
/// process's <c>Main</c>), and <see cref="Flush"/> writes them to standard error, one
/// "qpnt-trace: NAME MS" line each. The marks are kept in memory until then, so the trace adds no
/// console work to the path it times. Off, a mark is one test of a static field.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("QPNT_STARTUP_TRACE") == "1";
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly List<(string Name, long At)> Marks = new();

    /// <summary>Notes that the start got to <paramref name="name"/>.</summary>
    public static void Mark(string name)
    {
        if (!On) return;
        var at = Stopwatch.GetTimestamp();
        lock (Marks) Marks.Add((name, at));
    }

    /// <summary>Writes the marks so far, then forgets them.</summary>
    public static void Flush()
    {
        if (!On) return;
        var text = new StringBuilder();
        lock (Marks)
        {
            foreach (var (name, at) in Marks)
                text.Append("qpnt-trace: ").Append(name).Append(' ')
                    .Append(Stopwatch.GetElapsedTime(Origin, at).TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            Marks.Clear();
        }
        Console.Error.Write(text.ToString());
        Console.Error.Flush();
    }
}
