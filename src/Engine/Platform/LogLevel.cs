namespace Engine;

/// <summary>How grave a log entry is; <see cref="Assert"/> and <see cref="Exception"/> are errors too.</summary>
public enum LogLevel { Info, Warning, Error, Assert, Exception }
