using System.Diagnostics;

namespace Qpnt.Desktop.Tests;

/// <summary>Runs the real `qpnt` program (the built qpnt.dll next to the tests) as a child process.</summary>
internal static class QpntProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <remarks>
    /// An `update` line runs in the published qpnt, as players and integrators run it: its launcher
    /// hands the line to the update compiled ahead of time, which is the program these tests check.
    /// </remarks>
    public static Result Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        ProcessStartInfo info;
        if (args is ["update", ..])
            info = new ProcessStartInfo(PublishedProgram());
        else
        {
            info = new ProcessStartInfo("dotnet");
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"));
        }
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
        var info = new ProcessStartInfo(PublishedProgram());
        foreach (var a in args) info.ArgumentList.Add(a);
        return RunToEnd(info, TimeSpan.FromMinutes(2));
    }

    /// <summary>out/qpnt/qpnt of the checkout the tests were built in.</summary>
    public static string PublishedProgram() => PublishedFile("qpnt");

    /// <summary>A file of the published qpnt's folder, out/qpnt.</summary>
    public static string PublishedFile(string name)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Qpnt.sln"))) root = root.Parent;
        var file = root is null ? null : Path.Combine(root.FullName, "out", "qpnt", name);
        if (file is null || !File.Exists(file))
            throw new InvalidOperationException($"No published {name} at {file ?? "out/qpnt/" + name}: `make build` publishes it.");
        return file;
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
