/*
 * Runs the minisign tool for the tests and captures what it prints. Run hands back the exit code
 * and the text for a test to judge, while Ok goes through Run and fails the test on any code but
 * 0.
 */
using System.Diagnostics;

namespace Qpnt.Bundler.Tests.Support;

/// <summary>The reference minisign tool (Debian package minisign), run as a child process.</summary>
internal static class Minisign
{
    public static (int Code, string Output) Run(string workDir, params string[] args)
    {
        var info = new ProcessStartInfo("minisign") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // End of input at once, so a prompt for a password cannot wait for an answer.
        p.StandardInput.Close();
        // Both pipes are drained during the wait; a child that fills an unread pipe would block
        // and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("minisign " + string.Join(' ', args) + " did not end");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static void Ok(string workDir, params string[] args)
    {
        var (code, output) = Run(workDir, args);
        Assert.True(code == 0, $"minisign {string.Join(' ', args)} failed ({code}): {output}");
    }
}
