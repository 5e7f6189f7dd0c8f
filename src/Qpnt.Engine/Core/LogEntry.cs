namespace Qpnt.Engine;

/// <summary>One line of the engine log as handed to listeners.</summary>
public readonly record struct LogEntry(LogLevel Level, string Channel, string Message, DateTime Time);
