using System.Diagnostics;

namespace Qpnt.Desktop.Tests;

/// <summary>
/// A running `dotnet` child process (qpnt, the sample server) whose output lines a test can wait
/// for and whose standard input it can write, for hosts and kills in the middle of a run. The
/// waits' limits only guard against a hang; no test asserts on time.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);

    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly List<string> _error = new();

    /// <summary>The qpnt copied next to the tests.</summary>
    public static ChildProcess Qpnt(params string[] args) => new(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"), null, args);

    /// <summary>
    /// The qpnt copied next to the tests, with Ctrl+C and Ctrl+\ handled as in a terminal even when
    /// the tests themselves were started with them ignored (as a shell's background job is).
    /// </summary>
    public static ChildProcess QpntTakingSignals(params string[] args) =>
        new(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"), null, args, ["env", "--default-signal=INT,QUIT"]);

    /// <summary>Runs <paramref name="dll"/> from its own folder, with <paramref name="environment"/> added.</summary>
    public ChildProcess(string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
        : this(dll, environment, args, [])
    {
    }

    private ChildProcess(string dll, IReadOnlyDictionary<string, string>? environment, string[] args, string[] runner)
    {
        var info = new ProcessStartInfo(runner.Length > 0 ? runner[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (runner.Length > 0)
        {
            foreach (var a in runner[1..]) info.ArgumentList.Add(a);
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_error, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The process id, for signals.</summary>
    public int Id => _process.Id;

    public IReadOnlyList<string> Output => Snapshot(_output);

    public IReadOnlyList<string> Error => Snapshot(_error);

    public string Transcript => string.Join('\n', Output) + "\n--- stderr ---\n" + string.Join('\n', Error);

    /// <summary>The first line of standard output (or error) that matches, waiting for it to come.</summary>
    public string WaitForOutput(Func<string, bool> match, bool error = false)
    {
        var lines = error ? _error : _output;
        var clock = Stopwatch.StartNew();
        lock (lines)
        {
            while (true)
            {
                var found = lines.FirstOrDefault(match);
                if (found is not null) return found;
                if (_process.HasExited && clock.Elapsed > TimeSpan.FromSeconds(2) || clock.Elapsed > Limit)
                    throw new TimeoutException("The expected line never came.\n" + Transcript);
                Monitor.Wait(lines, TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public void CloseInput() => _process.StandardInput.Close();

    /// <summary>Sends the signal <paramref name="name"/> (INT, QUIT, ...), as `kill -NAME` does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Ends the process at once, as a crash or a kill would: nothing of it runs afterwards.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("The process did not end.\n" + Transcript);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static void Add(List<string> lines, string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    private static IReadOnlyList<string> Snapshot(List<string> lines)
    {
        lock (lines) return lines.ToArray();
    }
}
