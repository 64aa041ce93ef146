namespace Engine;

/// <summary>Collects log entries while alive; dispose to stop collecting.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private readonly Action<LogEntry> sink;

    public LogCapture()
    {
        sink = e => { lock (entries) entries.Add(e); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level == null || e.Level == level).Select(e => e.Message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        Messages(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear() { lock (entries) entries.Clear(); }

    public void Dispose() => Log.RemoveSink(sink);
}
