using System.Diagnostics;
using System.Globalization;

namespace Qpnt.Desktop.Tests.Hostile;

/// <summary>
/// One qpnt child run under a memory limit and a time limit, with its peak resident memory (read
/// by /usr/bin/time from the kernel's accounting at exit). The limits are generous: they catch
/// gigabytes and hangs, not speed. QPNT_ROBUSTNESS_QPNT names another qpnt program to run (an
/// older build, for comparison figures).
/// </summary>
internal sealed record MeasuredRun(int ExitCode, string Output, string Error, long PeakKb, bool TimedOut)
{
    public static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(90);

    /// <summary>The managed heap's hard limit for the child: a load that would take gigabytes fails there instead of taking the machine.</summary>
    public const string HeapLimit = "0x40000000";

    public string Transcript => $"exit {ExitCode}, peak {PeakKb} KB{(TimedOut ? ", timed out" : "")}\n{Output}\n--- stderr ---\n{Error}";

    public static MeasuredRun Qpnt(IEnumerable<string> args, Action<StreamWriter>? input = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var peakFile = Path.Combine(Path.GetTempPath(), "qpnt-peak-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("/usr/bin/time")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { "-f", "%M", "-o", peakFile }) info.ArgumentList.Add(a);
        if (Environment.GetEnvironmentVariable("QPNT_ROBUSTNESS_QPNT") is { Length: > 0 } other) info.ArgumentList.Add(other);
        else
        {
            info.ArgumentList.Add("dotnet");
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"));
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        // QPNT_ROBUSTNESS_HEAP_LIMIT=none measures what an input would take without the limit.
        if (HeapLimited) info.Environment["DOTNET_GCHeapHardLimit"] = HeapLimit;
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        var writer = Task.Run(() =>
        {
            try
            {
                input?.Invoke(process.StandardInput);
                if (input is null) process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The child ended while it was being written to: its exit tells what happened.
            }
        });
        var timedOut = !process.WaitForExit(TimeLimit);
        if (timedOut) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        writer.Wait(TimeSpan.FromSeconds(10));
        var peak = 0L;
        if (File.Exists(peakFile))
        {
            var last = File.ReadAllLines(peakFile).LastOrDefault(l => l.Trim().All(char.IsAsciiDigit) && l.Trim().Length > 0);
            if (last is not null) peak = long.Parse(last.Trim(), CultureInfo.InvariantCulture);
            File.Delete(peakFile);
        }
        return new MeasuredRun(process.ExitCode, output.Result, error.Result, peak, timedOut);
    }

    /// <summary>Adds a figure to the file QPNT_ROBUSTNESS_REPORT names, when it is set.</summary>
    public static void Report(string suite, string label, MeasuredRun run, long baselineKb)
    {
        if (Environment.GetEnvironmentVariable("QPNT_ROBUSTNESS_REPORT") is not { Length: > 0 } file) return;
        lock (typeof(MeasuredRun))
            File.AppendAllText(file, $"{suite}\t{label}\t{run.PeakKb}\t{baselineKb}\t{run.ExitCode}\t{(run.TimedOut ? "timeout" : "")}\n");
    }

    /// <summary>False with QPNT_ROBUSTNESS_HEAP_LIMIT=none: children run without the heap limit.</summary>
    public static bool HeapLimited => Environment.GetEnvironmentVariable("QPNT_ROBUSTNESS_HEAP_LIMIT") != "none";

    /// <summary>QPNT_ROBUSTNESS_MEASURE=1: figures only, no verdicts (for measuring an older build).</summary>
    public static bool MeasureOnly => Environment.GetEnvironmentVariable("QPNT_ROBUSTNESS_MEASURE") == "1";

    /// <summary>QPNT_SOAK_SIZE: how many times larger the generated inputs are (1 in `make test`).</summary>
    public static int Soak => int.TryParse(Environment.GetEnvironmentVariable("QPNT_SOAK_SIZE"), out var n) && n > 1 ? n : 1;
}
