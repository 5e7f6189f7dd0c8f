using System.Text;

namespace Manager;

// What the update writes on the device, and which server paths it accepts.
public sealed partial class VersionManager
{
    /// <summary>Present in the updated root from the first file a run moves until the run ends: the next local check then verifies the set.</summary>
    internal const string RUN_MARKER = "files.txt.run";

    /// <summary>Names the packaged set (its root's full path) that the updated set in the same folder belongs to.</summary>
    public const string OWNER_FILE = "files.txt.game";

    /// <summary>
    /// Whether a server entry's path stays inside the bundle root: relative, "/" between
    /// non-empty segments, no "." or "..", no backslash, no drive letter or other ":", no control
    /// character, and not one of the update's own files.
    /// </summary>
    public static bool IsSafeEntryPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/') || path.Contains('\\') || path.Contains(':')) return false;
        if (path.Any(char.IsControl)) return false;
        // files.txt and the update's own files beside it (files.txt.run, files.txt.game, …).
        if (path == CONF_FILE_NAME || path.StartsWith(CONF_FILE_NAME + ".", StringComparison.Ordinal) || path.EndsWith(TMP_EXT_NAME, StringComparison.Ordinal)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return !Path.IsPathRooted(path);
    }

    /// <summary>Writes a whole file or leaves the old one: a temporary file (flushed to the disk unless the caller says not), then one rename over the target.</summary>
    private static void WriteAtomically(string path, string text, bool flushToDisk = true)
    {
        var temp = path + ".new";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            if (flushToDisk) stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Writes several whole files, each as <see cref="WriteAtomically"/> does, with the flushes side
    /// by side: every one is written and flushed before the first takes its name, and they take
    /// their names in the order given. A failure leaves every target not yet renamed as it was.
    /// </summary>
    private static void WriteAllAtomically(IReadOnlyList<(string Path, string Text)> files)
    {
        foreach (var (path, text) in files)
            using (var stream = new FileStream(path + ".new", FileMode.Create, FileAccess.Write, FileShare.None))
                stream.Write(Encoding.UTF8.GetBytes(text));
        try
        {
            Parallel.ForEach(files, file => FlushFile(file.Path + ".new"));
        }
        catch (AggregateException e) when (e.InnerException is { } first)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        }
        foreach (var (path, _) in files) File.Move(path + ".new", path, overwrite: true);
    }

    /// <summary>
    /// A server's "files.txt" is taken only whole: a version line, then lines that each parse as
    /// an entry with a 32-digit lower-case digest. A cut or garbled file, or an error page, is refused.
    /// </summary>
    private static string? ServerConfProblem(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "it is empty";
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (string.IsNullOrWhiteSpace(lines[0])) return "its version line '" + Shorten(lines[0]) + "' is not a version";
        if (lines[^1].Length != 0) return "it does not end with a line break (cut short?)";
        for (var i = 1; i < lines.Length - 1; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i])) continue;
            var entry = new AbConf(lines[i]);
            if (entry.path.Length == 0 || entry.md5.Length != 32 || !entry.md5.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f'))
                return $"line {i + 1} '{Shorten(lines[i])}' is not an entry";
        }
        return null;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
