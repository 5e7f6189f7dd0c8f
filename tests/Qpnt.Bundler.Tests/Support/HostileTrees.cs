using System.Diagnostics;

namespace Qpnt.Bundler.Tests.Support;

/// <summary>
/// Source trees an attacker or a damaged disk could hand the bundler, each with the start of the
/// one error line it must give. Compiled into the desktop tests too, which build them with a
/// real `qpnt bundle build` child under a memory limit.
/// </summary>
public static class HostileTrees
{
    /// <summary>Rows: label, how the tree under SRC is spoiled (in its folder "common/", made if missing), and what its error line says.</summary>
    public static IEnumerable<(string Label, Action<string> Spoil, string Error)> All() =>
        Rows().Select(r => (r.Label, (Action<string>)(s => { Directory.CreateDirectory(Path.Combine(s, "common")); r.Spoil(s); }), r.Error));

    private static IEnumerable<(string Label, Action<string> Spoil, string Error)> Rows()
    {
        yield return ("a line break in a name", s => Touch(s, "common/a\nb.txt"), "the name holds a line break");
        yield return ("a '|' in a name", s => Touch(s, "common/a|b.txt"), "the name holds '|'");
        yield return ("a control character in a name", s => Touch(s, "common/bell\u0007.txt"), "the name holds a control character");
        yield return ("a name that is not UTF-8", s => Shell($"touch \"$(printf '{s}/common/a\\377.txt')\""), "the name is not valid UTF-8");
        yield return ("a folder link back up the tree", s => Directory.CreateSymbolicLink(Path.Combine(s, "common", "up"), ".."), "the links form a loop");
        yield return ("two folders linking to each other", s => { Directory.CreateDirectory(Path.Combine(s, "other")); Directory.CreateSymbolicLink(Path.Combine(s, "common", "to-other"), "../other"); Directory.CreateSymbolicLink(Path.Combine(s, "other", "to-common"), "../common"); }, "the links form a loop");
        yield return ("a pair of looping links", s => { File.CreateSymbolicLink(Path.Combine(s, "common", "a.txt"), "b.txt"); File.CreateSymbolicLink(Path.Combine(s, "common", "b.txt"), "a.txt"); }, "its links loop or lead nowhere");
        yield return ("a link out of the tree", s => File.CreateSymbolicLink(Path.Combine(s, "common", "host.txt"), "/etc/hostname"), "a link that leads outside the source folder");
        yield return ("a link to nowhere", s => File.CreateSymbolicLink(Path.Combine(s, "common", "gone.txt"), "nothing.txt"), "which does not exist");
        yield return ("a FIFO", s => Shell($"mkfifo '{s}/common/pipe.txt'"), "it is a FIFO, not a file");
        yield return ("a device", s => File.CreateSymbolicLink(Path.Combine(s, "common", "zero.txt"), "/dev/zero"), "a link that leads outside the source folder");
        yield return ("a text over the entry limit", s => Sparse(Path.Combine(s, "common", "big.txt"), (32L << 20) + 1), "over the entry limit of 33554432 bytes");
        yield return ("a PNG declaring a giant image", s => File.WriteAllBytes(Path.Combine(s, "common", "giant.png"), Qpnt.Engine.Tests.Hostile.HostileFiles.PngDeclaring(100_000, 100_000)), "is over the pixel budget");
    }

    /// <summary>Deletes a spoiled tree; a name that is not UTF-8 is out of .NET's reach, so this asks rm.</summary>
    public static void Remove(string folder) => Shell($"rm -rf '{folder}'");

    private static void Touch(string src, string path) => File.WriteAllText(Path.Combine(src, path), "x");

    // A file of that length that takes no disk and no time to make.
    private static void Sparse(string path, long length)
    {
        using var f = File.Create(path);
        f.SetLength(length);
    }

    private static void Shell(string command)
    {
        using var p = Process.Start("sh", ["-c", command]);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{command}' failed");
    }
}
