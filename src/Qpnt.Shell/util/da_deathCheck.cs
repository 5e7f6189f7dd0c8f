using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A one-shot stall check of the main thread: off the main thread it notes the scheduler's
/// <see cref="da_update.TotalTime"/>, waits <see cref="check_interval"/> milliseconds and clears
/// <see cref="test"/> when the clock has not moved. Nothing in the shell starts it or reads the flag.
/// </summary>
public static class da_deathCheck
{
    /// <summary>Cleared when a stall is seen; game code may set it before a check and read it after.</summary>
    public static volatile bool test;

    /// <summary>How long a check waits for the clock to move, in milliseconds; 3000 by default, read when a check starts; a negative value makes the check throw.</summary>
    public static int check_interval = 3000;

    /// <summary>
    /// The file <see cref="Start"/> makes sure exists. A path that is not a full path on this
    /// system (the default names a Windows drive) is kept under the persistent-data root by its
    /// file name.
    /// </summary>
    public static string savePath = @"D:\log.txt";

    /// <summary>The check most recently started (tests wait on it).</summary>
    internal static Task? LastCheck { get; private set; }

    /// <summary>Creates the file when missing (a failure reaches the caller before any check starts), then runs one check.</summary>
    public static void Start()
    {
        var path = ResolvedSavePath();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (!File.Exists(path)) new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write).Dispose();
        var interval = check_interval;
        if (interval < 0) throw new InvalidOperationException($"check_interval is {interval} ms; a wait cannot be negative.");
        LastCheck = Task.Run(() => Check(interval));
    }

    /// <summary>Where <see cref="savePath"/> puts the file on this system.</summary>
    public static string ResolvedSavePath()
    {
        var path = savePath;
        if (string.IsNullOrWhiteSpace(path)) throw new InvalidOperationException("da_deathCheck.savePath is empty.");
        if (Path.IsPathFullyQualified(path)) return path;
        var name = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new InvalidOperationException($"da_deathCheck.savePath '{path}' names no file.");
        return Path.Combine(EngineRuntime.Current.Settings.PersistentDataPath, name);
    }

    private static async Task Check(int interval)
    {
        var before = Volatile.Read(ref da_update.TotalTime);
        await Task.Delay(interval).ConfigureAwait(false);
        if (Volatile.Read(ref da_update.TotalTime) == before) test = false;
    }
}
