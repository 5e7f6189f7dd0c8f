using System.Diagnostics;

namespace Qpnt.Engine.Tests.Prefs;

/// <summary>The Qpnt.PrefsChild program, run on a data folder so a test can kill it mid-run.</summary>
public sealed class PrefsChildProcess : IDisposable
{
    private readonly Process _process;

    private PrefsChildProcess(Process process) => _process = process;

    public static PrefsChildProcess Start(string dataDir)
    {
        var pathFile = Path.Combine(AppContext.BaseDirectory, "prefs-child.path");
        Assert.True(File.Exists(pathFile), $"{pathFile} is missing: the test project's build writes it.");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(File.ReadAllText(pathFile).Trim());
        start.ArgumentList.Add(dataDir);
        return new PrefsChildProcess(Process.Start(start) ?? throw new InvalidOperationException("The child process did not start."));
    }

    /// <summary>Reads standard output until <paramref name="line"/>; fails if the child ends first.</summary>
    public void WaitForLine(string line)
    {
        // A cap so a hung child fails the test instead of hanging the run; not a speed check.
        using var cap = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            var read = _process.StandardOutput.ReadLineAsync(cap.Token).AsTask().GetAwaiter().GetResult();
            if (read == line) return;
            if (read is null)
                Assert.Fail($"The child ended before printing {line}: {_process.StandardError.ReadToEnd()}");
        }
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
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
