/*
 * Tests the published launcher as a black box. The constructor copies it into a temporary folder
 * next to two shell scripts named like the programs it starts; each script prints its own name and
 * arguments and exits with its own code, 7 or 9. Output and exit code together therefore show
 * which program was reached and what it received. One test leaves the copies aside and runs the
 * published folder itself.
 */
using System.Diagnostics;

namespace Qpnt.Desktop.Tests;

/// <summary>
/// The published qpnt's launcher, copied beside stand-in programs that print what they were given:
/// which program a line reaches, that every argument arrives as it was given, and the exit code.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LauncherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-launcher-tests", Guid.NewGuid().ToString("N"));
    private readonly string _launcher;

    public LauncherTests()
    {
        // The space in the folder name makes every test also cover a launcher path that needs
        // careful handling.
        var dir = Path.Combine(_root, "qpnt folder");
        Directory.CreateDirectory(dir);
        _launcher = Path.Combine(dir, "qpnt");
        // PublishedProgram throws when nothing has been published, so every test in this class
        // needs `make build` first.
        File.Copy(QpntProcess.PublishedProgram(), _launcher);
        StandIn(dir, "qpnt-update", 7);
        StandIn(dir, "qpnt-shell", 9);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Each row holds the arguments, the program expected to get them and that script's exit code.
    /// "updates" and "Update" go to the shell, so the first word must match "update" exactly, case
    /// included.
    /// </summary>
    public static TheoryData<string[], string, int> Lines => new()
    {
        { ["update", "d", "--server", "http://127.0.0.1/", "--server-version", "3"], "qpnt-update", 7 },
        // Help and mistakes on an update line too: the update program hands those on itself.
        { ["update", "--help"], "qpnt-update", 7 },
        { ["run", "--headless"], "qpnt-shell", 9 },
        { [], "qpnt-shell", 9 },
        { ["updates"], "qpnt-shell", 9 },
        { ["Update"], "qpnt-shell", 9 },
        { ["--help"], "qpnt-shell", 9 },
        { ["bundle", "publish", "a", "b", "--server-version", "2"], "qpnt-shell", 9 },
        // Arguments that a shell or a re-quoting would change.
        { ["run", "a folder/with spaces", "", "é 游戏", "--data=x y", "$HOME", "'q'", "*"], "qpnt-shell", 9 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_reaches_its_program_with_every_argument_and_its_exit_code(string[] args, string program, int exitCode)
    {
        var r = Run(_launcher, args);
        Assert.Equal(exitCode, r.ExitCode);
        // For the arguments update and --help the expected output is
        // "[qpnt-update]\n[update]\n[--help]\n"; an empty argument shows as "[]", so a dropped one
        // is noticed.
        Assert.Equal(string.Concat(new[] { program }.Concat(args).Select(a => $"[{a}]\n")), r.Output);
        Assert.Equal("", r.Error);
    }

    [Fact]
    public void Started_through_a_link_from_elsewhere_it_finds_the_programs_beside_itself()
    {
        var bin = Path.Combine(_root, "bin");
        Directory.CreateDirectory(bin);
        var link = Path.Combine(bin, "qpnt");
        File.CreateSymbolicLink(link, _launcher);
        // The bin folder holds only the link, so this passes only if the launcher looks beside the
        // link's target.
        Assert.Equal("[qpnt-update]\n[update]\n", Run(link, ["update"]).Output);
    }

    [Fact]
    public void A_missing_program_is_named_with_the_reason_and_exit_code_127()
    {
        File.Delete(Path.Combine(Path.GetDirectoryName(_launcher)!, "qpnt-shell"));
        var r = Run(_launcher, ["run"]);
        Assert.Equal(127, r.ExitCode);
        Assert.Equal($"qpnt: error: cannot start {Path.GetDirectoryName(_launcher)}/qpnt-shell: No such file or directory (publish qpnt again: make build)\n", r.Error);
    }

    [Fact]
    public void The_published_update_hands_a_line_it_does_not_read_to_the_shell()
    {
        // `--help` is not a plain update line: the shell's full command line answers it.
        var r = QpntProcess.Run(null, "update", "--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--server-version", r.Output);
        Assert.Contains("Update the data folder's bundles", r.Output);
    }

    private static void StandIn(string dir, string name, int exitCode)
    {
        var path = Path.Combine(dir, name);
        // printf repeats its format for each argument, giving one bracketed line apiece, and the
        // quoted "$@" keeps spaces and empty arguments intact.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '[%s]\\n' {name} \"$@\"\nexit {exitCode}\n");
        // The launcher can start the script only with the execute bit, which WriteAllText does not
        // set.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static QpntProcess.Result Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program);
        // ArgumentList takes each argument as a separate item, so the test itself does no quoting
        // that could alter it.
        foreach (var a in args) info.ArgumentList.Add(a);
        return QpntProcess.RunToEnd(info, TimeSpan.FromMinutes(1));
    }
}
