namespace Qpnt.Engine;

/// <summary>
/// The engine log: info, warning and error lines to the console and optionally to a file.
/// Safe to call from any thread; lines are written whole and in the order they were logged.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static LogFileWriter? _file;
    private static bool _console = true;

    /// <summary>Raised for every line, on the thread that logged it, after it was written.</summary>
    public static event Action<LogEntry>? MessageLogged;

    /// <summary>Writes lines to the console (standard output, errors to standard error). On by default.</summary>
    public static bool ConsoleEnabled
    {
        get { lock (Gate) return _console; }
        set { lock (Gate) _console = value; }
    }

    /// <summary>
    /// Also appends every line to <paramref name="path"/>, each written and flushed before the log call returns;
    /// null stops writing to a file (what was logged is in it).
    /// </summary>
    public static void SetLogFile(string? path)
    {
        var file = path is null ? null : LogFileWriter.Direct(path);
        Replace(file);
    }

    /// <summary>
    /// Also appends every line to <paramref name="path"/>, written behind the logging threads by a thread of its own, which
    /// first runs <paramref name="beforeOpen"/>; no log call waits for the disk. <see cref="SetLogFile"/> with null, or the
    /// process ending, writes what is queued.
    /// </summary>
    public static void SetLogFileBehind(string path, Action? beforeOpen = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = LogFileWriter.Behind(path, beforeOpen);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => file.Dispose();
        Replace(file);
    }

    /// <summary>The file lines go to, or null.</summary>
    public static string? LogFilePath
    {
        get { lock (Gate) return _file?.Path; }
    }

    private static void Replace(LogFileWriter? file)
    {
        LogFileWriter? old;
        lock (Gate)
        {
            old = _file;
            _file = file;
        }
        old?.Dispose();
    }

    /// <summary>Logs an info line.</summary>
    /// <param name="message">The text; secrets in web addresses are masked before it is written.</param>
    /// <param name="channel">The subsystem the line is tagged with, shown in brackets.</param>
    public static void Info(string message, string channel = "engine") => Write(LogLevel.Info, channel, message);

    /// <summary>Logs a warning line.</summary>
    /// <param name="message">The text; secrets in web addresses are masked before it is written.</param>
    /// <param name="channel">The subsystem the line is tagged with, shown in brackets.</param>
    public static void Warning(string message, string channel = "engine") => Write(LogLevel.Warning, channel, message);

    /// <summary>Logs an error line, which the console gets on standard error.</summary>
    /// <param name="message">The text; secrets in web addresses are masked before it is written.</param>
    /// <param name="channel">The subsystem the line is tagged with, shown in brackets.</param>
    public static void Error(string message, string channel = "engine") => Write(LogLevel.Error, channel, message);

    /// <summary>Logs an exception as its message, then its stack trace, both at error level.</summary>
    public static void Exception(Exception error, string channel = "engine")
    {
        Write(LogLevel.Error, channel, error.Message);
        Write(LogLevel.Error, channel, error.StackTrace ?? "(no stack trace)");
    }

    /// <summary>Logs a line at <paramref name="level"/>: to the console when enabled, to the log file when set, then to <see cref="MessageLogged"/>.</summary>
    /// <param name="level">The line's severity; errors go to standard error.</param>
    /// <param name="channel">The subsystem the line is tagged with, shown in brackets.</param>
    /// <param name="message">The text; secrets in web addresses are masked before it is written.</param>
    public static void Write(LogLevel level, string channel, string message)
    {
        var entry = new LogEntry(level, channel, UrlRedaction.Redact(message), DateTime.Now);
        lock (Gate)
        {
            var line = Format(entry);
            if (_console)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            _file?.Add(line);
        }
        MessageLogged?.Invoke(entry);
    }

    private static string Format(LogEntry e)
    {
        var tag = e.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        // HH:mm:ss.fff from the numbers themselves: the culture's date formats are not needed for it, and their first
        // use costs a start some milliseconds.
        var t = e.Time;
        return $"{t.Hour:D2}:{t.Minute:D2}:{t.Second:D2}.{t.Millisecond:D3} {tag} [{e.Channel}] {e.Message}";
    }
}
