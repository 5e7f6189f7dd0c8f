using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>
/// Where a run's log goes besides the console: the --log file, written line by line; otherwise a
/// file of its own in DATA/logs (the newest <see cref="Kept"/> kept), written behind the main thread
/// so start-up does not wait for the disk.
/// </summary>
internal static class RunLog
{
    public const int Kept = 5;

    private const string Prefix = "qpnt-";

    /// <summary>Starts the run's log file and returns its full path.</summary>
    public static string Start(EngineSettings settings)
    {
        if (settings.LogFile is { } given)
        {
            EngineLog.SetLogFile(given);
            FatalErrorCapture.Into(Path.GetFullPath(given));
            return Path.GetFullPath(given);
        }
        var folder = Path.Combine(settings.PersistentDataPath, "logs");
        // Sortable by name: the newest files are the last.
        var path = Path.Combine(folder, $"{Prefix}{Stamp(DateTime.Now)}-{Environment.ProcessId}.log");
        EngineLog.SetLogFileBehind(path, () => DropOldest(folder, path));
        return path;
    }

    // yyyyMMdd-HHmmss-fff from the numbers themselves: the culture's date formats are not needed for it, and their
    // first use costs a start some milliseconds.
    private static string Stamp(DateTime t) =>
        $"{t.Year:D4}{t.Month:D2}{t.Day:D2}-{t.Hour:D2}{t.Minute:D2}{t.Second:D2}-{t.Millisecond:D3}";

    private static void DropOldest(string folder, string current)
    {
        if (!Directory.Exists(folder)) return;
        var others = Directory.GetFiles(folder, Prefix + "*.log").Where(f => f != current).Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < others.Count - (Kept - 1); i++) File.Delete(others[i]);
    }
}
