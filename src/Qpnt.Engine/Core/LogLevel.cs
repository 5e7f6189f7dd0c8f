namespace Qpnt.Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress, written to standard output.</summary>
    Info,
    /// <summary>Something went wrong but the run goes on as it was; written to standard output.</summary>
    Warning,
    /// <summary>A failure, written to standard error.</summary>
    Error,
}
