namespace Engine;

/// <summary>
/// Keeps the log of this run in a file (and the run before it beside), so a player can send what
/// happened after the window is gone. Lines are written as they come; a file that cannot be
/// written leaves the console log alone.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "facetra.log";
    public const string PreviousFileName = "facetra.previous.log";

    private readonly StreamWriter? writer;
    private readonly object gate = new();
    private readonly Action<LogEntry> sink;

    public LogFile(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(Path)) File.Move(Path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file ({e.Message}); the log goes to the console only.");
        }
        sink = Write;
        if (writer != null) Log.AddSink(sink);
    }

    public string Path { get; }

    private void Write(LogEntry e)
    {
        lock (gate) writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {e.Prefix}{e.Message}");
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (gate) writer?.Dispose();
    }
}
