namespace ZelUtil.SDKUtil;

/// <summary>
/// The crash reporter on the desktop. It keeps the latest log lines (10 unless set) and the
/// user metadata; when the process meets an exception nobody handles it writes a report, one
/// JSON line with the exception, the metadata and those lines, to "crash.jsonl" in the data folder.
/// </summary>
public sealed class LocalCrashReporter : ICrashReporter
{
    public const string FILE_NAME = "crash.jsonl";

    private readonly JsonLinesFile file = new(FILE_NAME);
    private readonly object gate = new();
    private readonly Queue<string> lines = new();
    private readonly Dictionary<string, string> metadata = new();
    private int bufferSize = 10;

    /// <summary>With <paramref name="watchProcess"/> it reports the process's unhandled exceptions.</summary>
    public LocalCrashReporter(bool watchProcess = false)
    {
        if (watchProcess) AppDomain.CurrentDomain.UnhandledException += (_, e) => WriteReport(e.ExceptionObject as Exception);
    }

    public void SetLogBufferSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        lock (gate)
        {
            bufferSize = size;
            trim();
        }
    }

    public void SetUserMetadata(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (gate) metadata[key] = value ?? "";
    }

    public void Log(string message)
    {
        lock (gate)
        {
            lines.Enqueue(message ?? "");
            trim();
        }
    }

    /// <summary>The lines a report would carry now, oldest first.</summary>
    public IReadOnlyList<string> BufferedLines { get { lock (gate) return lines.ToArray(); } }

    public IReadOnlyDictionary<string, string> Metadata { get { lock (gate) return new Dictionary<string, string>(metadata); } }

    /// <summary>Writes one report; never raises, a crash must not be hidden by its own report.</summary>
    public bool WriteReport(Exception? exception)
    {
        Dictionary<string, object?> entry;
        lock (gate)
        {
            entry = new Dictionary<string, object?>
            {
                ["crash"] = exception?.GetType().FullName ?? "unknown",
                ["message"] = exception?.Message ?? "",
                ["stack"] = exception?.StackTrace ?? "",
                ["metadata"] = new Dictionary<string, string>(metadata),
                ["log"] = lines.ToArray(),
            };
        }
        try
        {
            file.Append(entry);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The engine's log is forwarded here, so a failure goes to the console, not back to the log.
            Console.Error.WriteLine("[CrashReport] not written: " + e.Message);
            return false;
        }
    }

    private void trim()
    {
        while (lines.Count > bufferSize) lines.Dequeue();
    }
}
