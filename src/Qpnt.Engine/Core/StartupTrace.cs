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
        // What the JIT did until now, on every thread: the start's share of work a precompiled image did not cover.
        text.Append("qpnt-trace: jit methods ").Append(System.Runtime.JitInfo.GetCompiledMethodCount()).Append('\n')
            .Append("qpnt-trace: jit ms ").Append(System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)).Append('\n')
            .Append("qpnt-trace: cpu ms ").Append(Environment.CpuUsage.TotalTime.TotalMilliseconds.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        AppendThreadTimes(text);
        Console.Error.Write(text.ToString());
        Console.Error.Flush();
    }

    // Linux: each thread's CPU time so far (user + system, in clock ticks of 10 ms), by name.
    private static void AppendThreadTimes(StringBuilder text)
    {
        if (!Directory.Exists("/proc/self/task")) return;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var close = stat.LastIndexOf(')');
                var name = stat[(stat.IndexOf('(') + 1)..close].Replace(' ', '_');
                var fields = stat[(close + 2)..].Split(' ');
                var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
                if (ticks > 0) text.Append("qpnt-trace: thread ").Append(name).Append(' ').Append(ticks * 10).Append('\n');
            }
            catch (IOException)
            {
            }
        }
    }
}
