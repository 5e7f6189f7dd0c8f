using System.Diagnostics;

namespace Qpnt.Desktop.Tests;

/// <summary>Runs the real `qpnt` program (the built qpnt.dll next to the tests) as a child process.</summary>
internal static class QpntProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static Result Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        return RunToEnd(info, TimeSpan.FromMinutes(2));
    }

    /// <summary>
    /// Runs the qpnt that `make build` publishes, out/qpnt/qpnt on its own runtime, of the checkout
    /// the tests were built in.
    /// </summary>
    public static Result RunPublished(params string[] args)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Qpnt.sln"))) root = root.Parent;
        var program = root is null ? null : Path.Combine(root.FullName, "out", "qpnt", "qpnt");
        if (program is null || !File.Exists(program))
            throw new InvalidOperationException($"No published qpnt at {program ?? "out/qpnt/qpnt"}: `make build` publishes it.");
        var info = new ProcessStartInfo(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return RunToEnd(info, TimeSpan.FromMinutes(2));
    }

    /// <summary>Runs <paramref name="info"/> to its end with both outputs gathered; the limit only guards against a hang.</summary>
    public static Result RunToEnd(ProcessStartInfo info, TimeSpan limit)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{info.FileName} {string.Join(' ', info.ArgumentList)} did not finish within {limit.TotalMinutes} minutes.");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
