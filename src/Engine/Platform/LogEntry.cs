namespace Engine;

/// <summary>One log line; an exception's entry also carries the stack where it was thrown.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace = "")
{
    /// <summary>True for the error, assert and exception levels.</summary>
    public bool IsError => Level >= LogLevel.Error;

    /// <summary>What the console and the log file put before the message.</summary>
    public string Prefix => Level == LogLevel.Warning ? "[warning] " : IsError ? "[error] " : "";
}
