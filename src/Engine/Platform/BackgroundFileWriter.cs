namespace Engine;

/// <summary>
/// Atomic file writes taken off the caller's thread: the caller hands over a path and a way to
/// make the file's bytes from data it has already copied, and one writer thread makes them and
/// writes them through <see cref="AtomicFile"/> (temporary file, flush, rename), in the order
/// they were handed over. A write of a path that is still waiting replaces the waiting one (the
/// last one wins). Anything that reads such a file first waits for its writes
/// (<see cref="WaitFor"/>), and the run ends with <see cref="Flush"/>. Off unless the program turns
/// it on (<see cref="Enabled"/>); then every write runs at once on the caller's thread.
/// </summary>
public static class BackgroundFileWriter
{
    private sealed class Job
    {
        public required string Path;
        public required Func<byte[]> Bytes;
        public Action<Exception>? Failed;
    }

    private static readonly object gate = new();
    private static readonly LinkedList<Job> queue = new();
    private static readonly Dictionary<string, LinkedListNode<Job>> waiting = new(StringComparer.Ordinal);
    private static string? writingPath;
    private static Thread? worker;
    private static volatile bool enabled;

    /// <summary>Whether writes go to the writer thread; turning it off first finishes what is queued.</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            if (!value) Flush();
            enabled = value;
            // An ending run, also one ended by an exception nobody handles, writes what is queued.
            AppDomain.CurrentDomain.ProcessExit -= FlushAtExit;
            AppDomain.CurrentDomain.UnhandledException -= FlushAtCrash;
            if (!value) return;
            AppDomain.CurrentDomain.ProcessExit += FlushAtExit;
            AppDomain.CurrentDomain.UnhandledException += FlushAtCrash;
        }
    }

    /// <summary>
    /// Writes <paramref name="path"/> with the bytes <paramref name="bytes"/> makes (on the writer
    /// thread when enabled, so it must use only what it captured). A failure is handed to
    /// <paramref name="failed"/> (the old file stays whole); while disabled it is thrown to the caller.
    /// </summary>
    public static void Write(string path, Func<byte[]> bytes, Action<Exception>? failed = null)
    {
        if (!enabled)
        {
            AtomicFile.WriteAllBytes(path, bytes());
            return;
        }
        var full = System.IO.Path.GetFullPath(path);
        lock (gate)
        {
            var job = new Job { Path = full, Bytes = bytes, Failed = failed };
            if (waiting.TryGetValue(full, out var node)) node.Value = job;
            else waiting[full] = queue.AddLast(job);
            if (worker == null)
            {
                worker = new Thread(Run) { IsBackground = true, Name = "File writer" };
                // Without the caller's flow: the thread outlives whichever host started it.
                worker.UnsafeStart();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Returns once no write of <paramref name="path"/> is waiting or under way.</summary>
    public static void WaitFor(string path)
    {
        if (worker == null) return;
        var full = System.IO.Path.GetFullPath(path);
        lock (gate)
            while (waiting.ContainsKey(full) || string.Equals(writingPath, full, StringComparison.Ordinal))
                Monitor.Wait(gate);
    }

    /// <summary>Returns once every write handed over so far is on disk.</summary>
    public static void Flush()
    {
        if (worker == null) return;
        lock (gate)
            while (queue.Count > 0 || writingPath != null)
                Monitor.Wait(gate);
    }

    private static void FlushAtExit(object? sender, EventArgs e) => Flush();

    private static void FlushAtCrash(object? sender, UnhandledExceptionEventArgs e) => Flush();

    private static void Run()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (queue.Count == 0) Monitor.Wait(gate);
                job = queue.First!.Value;
                queue.RemoveFirst();
                waiting.Remove(job.Path);
                writingPath = job.Path;
            }
            try { AtomicFile.WriteAllBytes(job.Path, job.Bytes()); }
            catch (Exception e)
            {
                try
                {
                    if (job.Failed != null) job.Failed(e);
                    else Log.Error("[BackgroundFileWriter] could not write " + job.Path + ": " + e.Message);
                }
                catch (Exception inner) { Log.Exception(inner, "[BackgroundFileWriter] failure report"); }
            }
            finally
            {
                lock (gate)
                {
                    writingPath = null;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
