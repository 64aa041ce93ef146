namespace Engine;

/// <summary>
/// Collects the log entries written while it is alive by the flow of control that made it:
/// its thread and the tasks and threads started from there. Lines of other flows (tests
/// running beside it) are not seen. Dispose to stop collecting.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly Action<LogEntry> sink;
    private volatile bool closed;

    public LogCapture()
    {
        sink = e =>
        {
            // A task started before the dispose may still carry this sink.
            if (closed) return;
            lock (entries) entries.Add(e);
        };
        Log.AddFlowSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    /// <summary>The messages of one level; <see cref="LogLevel.Error"/> also takes the assert and exception entries.</summary>
    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level == null || e.Level == level || (level == LogLevel.Error && e.IsError)).Select(e => e.Message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Messages(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (entries) entries.Clear(); }

    public void Dispose()
    {
        closed = true;
        Log.RemoveFlowSink(sink);
    }
}
