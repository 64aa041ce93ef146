namespace Engine;

/// <summary>
/// Keeps the log of this run in a file (and the run before it beside), so a player can send what
/// happened after the window is gone. Lines are written as they come; a file that cannot be
/// written leaves the console log alone, and one that stops taking lines (a full disk) is given
/// up: the run, and its quitting, go on without it. Whatever stands at either file's place that
/// is not a regular file is set aside as it stands (<see cref="OwnFile"/>).
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "facetra.log";
    public const string PreviousFileName = "facetra.previous.log";

    private StreamWriter? writer;
    private readonly object gate = new();
    private readonly Action<LogEntry> sink;

    public LogFile(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var previous = System.IO.Path.Combine(folder, PreviousFileName);
            // What is no file there stands aside: a folder would keep every run from its log, and
            // a link is never renamed over nor kept as the log.
            OwnFile.SetAside(Path, noLinks: true, tag: "Log");
            OwnFile.SetAside(previous, noLinks: true, tag: "Log");
            if (File.Exists(Path)) OwnFile.Replace(Path, previous, "Log");
            writer = new StreamWriter(OwnFile.CreateNew(Path, share: FileShare.Read, tag: "Log")) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file ({e.Message}); the log goes to the console only.");
        }
        sink = write;
        if (writer != null) Log.AddSink(sink);
    }

    /// <summary>A log written to a stream of the caller's (tests give one that fails).</summary>
    internal LogFile(string path, Stream stream)
    {
        Path = path;
        writer = new StreamWriter(stream) { AutoFlush = true };
        sink = write;
        Log.AddSink(sink);
    }

    public string Path { get; }

    /// <summary>Whether lines still go to the file.</summary>
    public bool Writing { get { lock (gate) return writer != null; } }

    private void write(LogEntry e)
    {
        string? failure = null;
        lock (gate)
        {
            if (writer == null) return;
            try { writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {e.Prefix}{e.Message}"); }
            catch (Exception x) when (isWriteFailure(x))
            {
                failure = x.Message;
                close();
            }
        }
        // Said after the gate is left: the warning comes back through this sink, now closed.
        if (failure != null) Log.Warning($"The log file {Path} cannot be written ({failure}); the log goes to the console only.");
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        lock (gate) close();
    }

    // Under the gate. Whatever the writer still holds cannot be written either: closing never fails.
    private void close()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception x) when (isWriteFailure(x)) { /* the stream is closed all the same */ }
    }

    private static bool isWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;
}
