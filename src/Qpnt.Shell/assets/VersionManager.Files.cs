using System.Text;

namespace Manager;

// What the update writes on the device, and which server paths it accepts.
public sealed partial class VersionManager
{
    /// <summary>Present in the updated root from the first file a run moves until the run ends: the next local check then verifies the set.</summary>
    internal const string RUN_MARKER = "files.txt.run";

    /// <summary>
    /// Whether a server entry's path stays inside the bundle root: relative, "/" between
    /// non-empty segments, no "." or "..", no backslash, no drive letter or other ":", no control
    /// character, and not one of the update's own files.
    /// </summary>
    public static bool IsSafeEntryPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.StartsWith('/') || path.Contains('\\') || path.Contains(':')) return false;
        if (path.Any(char.IsControl)) return false;
        if (path == CONF_FILE_NAME || path == RUN_MARKER || path.EndsWith(TMP_EXT_NAME, StringComparison.Ordinal)) return false;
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

    // Bundles moved into place since the run last settled, each with its flush to the disk, started
    // in the background as soon as the file is in place.
    private readonly List<(string Path, Task Flush)> _unflushed = new();

    /// <summary>
    /// Starts flushing a bundle that was just moved into place. The flush runs while the next files
    /// download, instead of one flush per download on the transfer's path; the disk writes several
    /// at once.
    /// </summary>
    private void StartFlush(string path) => _unflushed.Add((path, Task.Run(() => FlushFile(path))));

    /// <summary>
    /// Makes sure every bundle moved in during the run is on the disk before the list that settles
    /// the run names it, so that once the run marker is gone a power loss cannot leave the list
    /// pointing at bytes that never arrived. A kill needs none of this (written bytes survive the
    /// process). A flush still running is done again here rather than waited for.
    /// </summary>
    private void FlushInstalled()
    {
        if (_unflushed.Count == 0) return;
        var pending = new List<string>();
        foreach (var (path, flush) in _unflushed)
        {
            if (!flush.IsCompleted) pending.Add(path);
            else if (flush.Exception is { } e) throw new IOException($"Could not flush {path} to the disk: {e.InnerException?.Message}", e.InnerException);
        }
        _unflushed.Clear();
        try
        {
            Parallel.ForEach(pending, FlushFile);
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw new IOException("Could not flush an updated bundle to the disk: " + e.InnerException.Message, e.InnerException);
        }
    }

    private static void FlushFile(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Write);
        RandomAccess.FlushToDisk(handle);
    }

    private static void MarkRunStarted()
    {
        var marker = UpdatedRoot() + RUN_MARKER;
        if (File.Exists(marker)) return;
        Directory.CreateDirectory(UpdatedRoot());
        WriteAtomically(marker, PVersion + "\n");
    }

    private static void MarkRunSettled()
    {
        var marker = UpdatedRoot() + RUN_MARKER;
        if (File.Exists(marker)) File.Delete(marker);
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
