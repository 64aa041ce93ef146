namespace Engine;

/// <summary>
/// The engine's log. Lines go to every sink; by default a console sink. Tests add a
/// <see cref="LogCapture"/> to read what their own code wrote.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new() { consoleSink };
    // Sinks that hear only the lines of the flow of control that added them: its thread and
    // the tasks and threads started from there.
    private static readonly AsyncLocal<Action<LogEntry>[]?> flowSinks = new();
    // Sinks one run added: they hear its flows and the threads that read its run.
    private static readonly RunState<RunSinks> runSinks = new(static () => new RunSinks());

    private sealed class RunSinks
    {
        public Action<LogEntry>[] Sinks = [];
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An exception with its stack, as one exception entry (the stack also in its own field).</summary>
    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Exception, context == null ? e.ToString() : context + ": " + e, e.StackTrace ?? "");

    public static void Write(LogLevel level, string message, string stackTrace = "")
    {
        Action<LogEntry>[] copy;
        lock (gate) copy = sinks.ToArray();
        var entry = new LogEntry(level, message, stackTrace);
        foreach (var s in copy) deliver(s, entry);
        foreach (var s in Volatile.Read(ref runSinks.Value.Sinks)) deliver(s, entry);
        if (flowSinks.Value is { } local)
            foreach (var s in local) deliver(s, entry);
    }

    private static void deliver(Action<LogEntry> sink, LogEntry entry)
    {
        try { sink(entry); } catch { /* a broken sink must not break the caller */ }
    }

    public static void AddSink(Action<LogEntry> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (gate) sinks.Remove(sink); }

    /// <summary>
    /// Adds a sink that belongs to this run: it hears the lines of the run's flows and of threads
    /// that read the run (the program's, for its other threads) until the run's next start.
    /// </summary>
    public static void AddRunSink(Action<LogEntry> sink)
    {
        var held = runSinks.Value;
        lock (gate) held.Sinks = [.. held.Sinks, sink];
    }

    /// <summary>Adds a sink that hears the lines written in this flow of control from now on.</summary>
    internal static void AddFlowSink(Action<LogEntry> sink) => flowSinks.Value = [.. flowSinks.Value ?? [], sink];

    internal static void RemoveFlowSink(Action<LogEntry> sink)
    {
        if (flowSinks.Value is not { } local) return;
        var rest = Array.FindAll(local, s => s != sink);
        flowSinks.Value = rest.Length == 0 ? null : rest;
    }

    /// <summary>Whether lines also go to the console (tests and benchmarks keep it quiet).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// The lowest level the console shows. Warnings by default: the game's own debug lines would bury
    /// them; every line still reaches the other sinks (the log file).
    /// </summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>The setting naming the console's lowest level: "info", "warning" or "error".</summary>
    public const string ConsoleLevelSetting = "log.console";

    /// <summary>Takes the console's level from the settings; an unknown name keeps warnings and says so.</summary>
    public static void ApplyConsoleSetting()
    {
        var name = Settings.GetString(ConsoleLevelSetting, "warning").Trim();
        if (Enum.TryParse<LogLevel>(name, true, out var level) && Enum.IsDefined(level) && !int.TryParse(name, out _)) ConsoleLevel = level;
        else
        {
            ConsoleLevel = LogLevel.Warning;
            Warning($"The setting {ConsoleLevelSetting} is \"{name}\"; it takes info, warning or error. The console shows warnings and errors.");
        }
    }

    private static void consoleSink(LogEntry e)
    {
        if (!ConsoleEnabled || e.Level < ConsoleLevel) return;
        var w = e.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(e.Prefix + e.Message);
    }
}
