namespace Engine;

/// <summary>One message the engine log received.</summary>
public readonly record struct LogEntry(LogType Type, string Message, string StackTrace);
