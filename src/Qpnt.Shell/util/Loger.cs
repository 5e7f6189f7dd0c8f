using System.Text.Encodings.Web;
using System.Text.Json;
using Qpnt.Engine;

/// <summary>
/// The shell's logging facade. <see cref="isDebug"/> gates the three level methods (the boot
/// switches it on); the JSON dumps always write. Everything goes to the engine log under the
/// channel "shell"; nothing is sent to the host. Safe from any thread.
/// </summary>
public static class Loger
{
    private const string Channel = "shell";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>When false, <see cref="Debug(object?)"/>, <see cref="Warning(object?)"/> and <see cref="Error(object?)"/> write nothing.</summary>
    public static volatile bool isDebug;

#pragma warning disable CS0169, IDE0051 // Reserved slot kept for the shell's interface; nothing sets or calls it.
    private static Action<string>? _errorHandler;
#pragma warning restore CS0169, IDE0051
    private static bool isInit;

    /// <summary>Marks the facade initialised; writes and hooks nothing.</summary>
    public static void init()
    {
        if (!isInit) isInit = true;
    }

    /// <summary>Logs <paramref name="message"/> at INFO, while <see cref="isDebug"/> is on.</summary>
    public static void Debug(object? message) => Gated(LogLevel.Info, message, null);

    /// <summary>Logs tagged with the scene object a log reader can look for.</summary>
    /// <param name="message">What to log; null logs "null".</param>
    /// <param name="context">The scene object the line is about; null for none.</param>
    public static void Debug(object? message, EngineObject? context) => Gated(LogLevel.Info, message, context);

    /// <summary>Logs <paramref name="message"/> at WARN, while <see cref="isDebug"/> is on.</summary>
    public static void Warning(object? message) => Gated(LogLevel.Warning, message, null);

    /// <summary>Logs <paramref name="message"/> at WARN tagged with <paramref name="context"/>, while <see cref="isDebug"/> is on.</summary>
    /// <param name="message">What to log; null logs "null".</param>
    /// <param name="context">The scene object the line is about; null for none.</param>
    public static void Warning(object? message, EngineObject? context) => Gated(LogLevel.Warning, message, context);

    /// <summary>Logs <paramref name="message"/> at ERROR, while <see cref="isDebug"/> is on; null logs "null".</summary>
    public static void Error(object? message) => Gated(LogLevel.Error, message, null);

    /// <summary>Logs <paramref name="message"/> at ERROR tagged with <paramref name="context"/>, while <see cref="isDebug"/> is on.</summary>
    /// <param name="message">What to log; null logs "null".</param>
    /// <param name="context">The scene object the line is about; null for none.</param>
    public static void Error(object? message, EngineObject? context) => Gated(LogLevel.Error, message, context);

    /// <summary>Writes "name:json" whatever <see cref="isDebug"/> says; a value that cannot be serialised logs "DebugJson error:" and the reason instead of throwing.</summary>
    public static void DebugJson(string name, object? obj)
    {
        string text;
        try
        {
            text = name + ":" + (obj is null ? "null" : ToJson(obj));
        }
        catch (Exception e)
        {
            text = "DebugJson error:" + e.Message;
        }
        EngineLog.Write(LogLevel.Info, Channel, text);
    }

    /// <summary>Writes the JSON text of <paramref name="obj"/>; serialisation errors reach the caller.</summary>
    public static void DebugJson(object? obj) => EngineLog.Write(LogLevel.Info, Channel, obj is null ? "null" : ToJson(obj));

    internal static string ToJson(object obj) => obj is JsonValue v ? v.ToJson() : JsonSerializer.Serialize(obj, obj.GetType(), JsonOptions);

    /// <summary>Logs an error as the shell does wherever it catches one: its message, then its stack trace.</summary>
    internal static void Exception(Exception e)
    {
        Error(e.Message);
        Error(e.StackTrace ?? "(no stack trace)");
    }

    private static void Gated(LogLevel level, object? message, EngineObject? context)
    {
        if (!isDebug) return;
        var text = message?.ToString() ?? "null";
        if (context is not null) text += " <" + context.Name + ">";
        EngineLog.Write(level, Channel, text);
    }
}
