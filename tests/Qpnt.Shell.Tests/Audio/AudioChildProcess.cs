using System.Diagnostics;
using System.Text;

namespace Qpnt.Shell.Tests.Audio;

/// <summary>
/// The Qpnt.AudioChild program on a sink of the test's own, driven one command at a time. A
/// native fault of the sound library ends only the child; the test sees <see cref="AudioChildCrashed"/>.
/// </summary>
public sealed class AudioChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private readonly PulseSink _sink;

    private AudioChildProcess(Process process, PulseSink sink)
    {
        _process = process;
        _sink = sink;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errors) _errors.AppendLine(e.Data);
        };
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the child on the bundles in <paramref name="abDir"/> and waits until its manifest is loaded.</summary>
    public static AudioChildProcess Start(PulseSink sink, string abDir)
    {
        var pathFile = Path.Combine(AppContext.BaseDirectory, "audio-child.path");
        Assert.True(File.Exists(pathFile), $"{pathFile} is missing: the test project's build writes it.");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(File.ReadAllText(pathFile).Trim());
        start.ArgumentList.Add(abDir);
        start.Environment["PULSE_SERVER"] = sink.Server;
        start.Environment["DISPLAY"] = sink.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // Its own home, so the sound library reads no user's client configuration.
        start.Environment["HOME"] = sink.Dir;
        var child = new AudioChildProcess(Process.Start(start) ?? throw new InvalidOperationException("The audio child did not start."), sink);
        var first = child.ReadLine();
        if (first == "silent") Assert.Fail("The sound device did not open on the PulseAudio sink: " + child.Errors());
        if (first != "ready") Assert.Fail($"The audio child said '{first}' instead of ready: {child.Errors()}");
        return child;
    }

    /// <summary>Sends one command and waits for the child to finish it.</summary>
    public void Do(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var answer = ReadLine();
        if (answer != "ok") Assert.Fail($"'{command}': the audio child answered '{answer}': {Errors()}");
    }

    private string ReadLine()
    {
        // A cap so a hung child fails the test instead of hanging the run; not a speed check.
        using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (_process.StandardOutput.ReadLineAsync(cap.Token).AsTask().GetAwaiter().GetResult() is { } line)
        {
            if (line is "ready" or "silent" or "ok" || line.StartsWith("error:", StringComparison.Ordinal)) return line;
            // Anything else on standard output (a native library's chatter) is kept for the report.
            lock (_errors) _errors.AppendLine("stdout: " + line);
        }
        _process.WaitForExit();
        throw new AudioChildCrashed(_process.ExitCode, Errors() + "\nthe sound server and display it was given:\n" + _sink.Log);
    }

    private string Errors()
    {
        lock (_errors) return _errors.ToString();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        }
        _process.WaitForExit();
        _process.Dispose();
    }

    /// <summary>The dotnet executable that runs this test, so the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}

/// <summary>The audio child ended before answering: its exit code (128 + the signal for a native fault) and what it wrote to standard error.</summary>
public sealed class AudioChildCrashed(int exitCode, string errors)
    : Exception($"The audio child ended with exit code {exitCode}{Signal(exitCode)}; its standard error:\n{errors}")
{
    public int ExitCode { get; } = exitCode;

    private static string Signal(int code) => code > 128 ? $" (signal {code - 128})" : "";
}
