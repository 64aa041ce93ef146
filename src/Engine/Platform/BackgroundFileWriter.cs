namespace Engine;

/// <summary>
/// Atomic file writes taken off the caller's thread: the caller hands over a path and a way to
/// make the file's bytes from data it has already copied, and one writer thread makes them and
/// writes them through <see cref="AtomicFile"/> (temporary file, flush, rename), in the order
/// they were handed over. A write of a path that is still waiting replaces the waiting one (the
/// last one wins). Anything that reads such a file first waits for its writes
/// (<see cref="WaitFor"/>), and the run ends with <see cref="Flush"/>. Off unless the program turns
/// it on (<see cref="Enabled"/>); then every write runs at once on the caller's thread.
/// The writes a thread makes inside <see cref="Together"/> land together or not at all.
/// </summary>
public static class BackgroundFileWriter
{
    private sealed class Entry
    {
        public required string Path;
        public required Func<byte[]> Bytes;
        public Action<Exception>? Failed;
        // What the file holds for the run while its group waits, when not Bytes: null for the file's own.
        public Func<byte[]?>? Waiting;
        // Told once how the write ended; a later write of the path that replaces this one tells it too.
        public Action<Exception?>? Done;
    }

    // One file, or a group of them saved together (two or more).
    private sealed class Job
    {
        public required List<Entry> Entries;
        public bool IsGroup => Entries.Count > 1;
    }

    // The writes of one thread's open group, in the order first given; a later write of a path replaces its entry.
    private sealed class OpenGroup
    {
        public int Depth;
        public readonly List<Entry> Entries = new();
    }

    /// <summary>Ends a group: what was written inside it is handed over as one.</summary>
    public readonly struct GroupScope : IDisposable
    {
        public void Dispose() => endGroup();
    }

    // What a run writes with: the process's queue, unless the run turned its own on or off.
    private static readonly Queue processQueue = new();
    private static readonly RunState<RunSlot> runs = new(static () => new RunSlot());
    [ThreadStatic] private static OpenGroup? openGroup;

    private sealed class RunSlot
    {
        public Queue? Own;
    }

    private static Queue Current => runs.Value.Own ?? processQueue;

    /// <summary>
    /// Called before each step of a group's write with its name, and before each rename that
    /// finishes a journal ("finish " and the path); tests look at the files there or fail the step.
    /// </summary>
    internal static Action<string>? GroupStep
    {
        get => Current.GroupStep;
        set => own().GroupStep = value;
    }

    /// <summary>
    /// Makes the folder's entries durable at each "sync folder" step (after <see cref="GroupStep"/>
    /// hears of it); true when it did. Tests wrap it to see the syncs happen.
    /// </summary>
    internal static Func<string, bool> FolderSync
    {
        get => Current.FolderSync;
        set => own().FolderSync = value;
    }

    /// <summary>The "sync folder" step of a group's write, for a start that finishes a journal's renames.</summary>
    internal static void SyncFolder(string folder) => Current.SyncFolder(folder);

    // Set in a run, the writer becomes the run's own.
    private static Queue own()
    {
        if (FrameHost.FlowRun != null && runs.Value is { Own: null } slot) slot.Own = new Queue();
        return Current;
    }

    /// <summary>
    /// Whether writes go to the writer thread; turning it off first finishes what is queued. Set
    /// outside every run (as the program does before its host) it is the process's writer; set in
    /// a run, that run gets a writer of its own until its next start.
    /// </summary>
    public static bool Enabled
    {
        get => Current.Enabled;
        set => own().Enabled = value;
    }

    /// <summary>
    /// Opens a group on this thread until the scope ends: every write made in it is kept back and
    /// then written as one, all the temporary files first, then a <see cref="SaveJournal"/>, then the
    /// renames, so a kill leaves all its files old or all new (the next start finishes what the
    /// journal names). A failure in any of them is handed to each write's failure report; nothing is
    /// thrown, also while the writer is off. A group that failed stays one: before its temporary
    /// files were all written, none of its files is; after, its journal and temporary files stay.
    /// Either way the next write (or the next start) writes or finishes the whole group first,
    /// together with that write when it saves one of its files; meanwhile its files read as the
    /// group has them (<see cref="WaitingContent"/>). Groups opened inside one join it.
    /// A file read inside the group still shows its content from before the group.
    /// </summary>
    public static GroupScope Together()
    {
        (openGroup ??= new OpenGroup()).Depth++;
        return new GroupScope();
    }

    private static void endGroup()
    {
        var group = openGroup;
        if (group == null || --group.Depth > 0) return;
        openGroup = null;
        if (group.Entries.Count == 0) return;
        Current.WriteGroup(group.Entries);
    }

    /// <summary>
    /// Writes <paramref name="path"/> with the bytes <paramref name="bytes"/> makes (on the writer
    /// thread when enabled, so it must use only what it captured). A failure is handed to
    /// <paramref name="failed"/> (the old file stays whole); while disabled it is thrown to the caller,
    /// unless the write is part of a group or follows a group that did not land.
    /// <paramref name="done"/> is told once, after <paramref name="failed"/>, how the write ended:
    /// null when its bytes, or those of a later write of the path that replaced it while waiting,
    /// are on disk, else the failure. It runs where the write ends (the writer's thread); a failure
    /// thrown to the caller is not told to it.
    /// </summary>
    public static void Write(string path, Func<byte[]> bytes, Action<Exception>? failed = null, Action<Exception?>? done = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        var entry = new Entry { Path = full, Bytes = bytes, Failed = failed, Done = done };
        if (openGroup is { } group)
        {
            int at = group.Entries.FindIndex(e => e.Path == full);
            if (at >= 0) group.Entries[at] = replacing(group.Entries[at], entry);
            else group.Entries.Add(entry);
            return;
        }
        Current.Write(path, entry);
    }

    /// <summary>
    /// Returns once no write of <paramref name="path"/> is waiting or under way; a writer still busy
    /// with it after <paramref name="limit"/> (else <see cref="Blocking.Limit"/>) is an <see cref="IOException"/>.
    /// </summary>
    public static void WaitFor(string path, TimeSpan? limit = null) => Current.WaitFor(path, limit);

    /// <summary>
    /// Ends once no write of <paramref name="path"/> is waiting or under way, without blocking the
    /// caller meanwhile; a writer still busy with it after <paramref name="limit"/> is an <see cref="IOException"/>.
    /// </summary>
    public static Task WaitForAsync(string path, TimeSpan? limit = null) => Current.WaitForAsync(path, limit);

    /// <summary>
    /// Returns once every write handed over so far is on disk; a writer still busy after
    /// <paramref name="limit"/> (else <see cref="Blocking.Limit"/>) is an <see cref="IOException"/>.
    /// </summary>
    public static void Flush(TimeSpan? limit = null) => Current.Flush(limit);

    /// <summary>
    /// Takes on a group whose journal a start could not finish (a rename failed): it waits as one
    /// whose rename failed in this run, so loaders keep its temporary files and the next write
    /// finishes it first. Its files, once renamed, hold what the group wrote.
    /// </summary>
    internal static void Resume(IReadOnlyList<string> files) => Current.Resume(files);

    /// <summary>Whether <paramref name="path"/>'s temporary file is still needed by a group that did not land.</summary>
    internal static bool Holds(string path) => Current.Holds(path);

    /// <summary>
    /// What a save group that did not land holds for <paramref name="path"/>, the newest content the
    /// run gave the file (the file on disk may still hold an older one); null when no such group
    /// names it. While the group waits, whatever reads the file reads this: a save made from what was
    /// read then carries the group's changes on instead of writing the older file's state over them.
    /// </summary>
    public static byte[]? WaitingContent(string path) => Current.WaitingContent(path);

    // A write that replaces a waiting one of its path ends for both: the first is told the second's outcome.
    private static Entry replacing(Entry earlier, Entry later)
    {
        var first = earlier.Done;
        earlier.Done = null;
        if (first != null)
        {
            var second = later.Done;
            later.Done = second == null ? first : ex =>
            {
                first(ex);
                second(ex);
            };
        }
        return later;
    }

    // Tells the write's outcome once; what the listener throws is logged.
    private static void finish(Entry e, Exception? ex)
    {
        var done = e.Done;
        e.Done = null;
        if (done == null) return;
        try { done(ex); }
        catch (Exception inner) { Log.Exception(inner, "[BackgroundFileWriter] outcome report"); }
    }

    // One writer: its queue, its thread and the group that did not land.
    private sealed class Queue
    {
        public bool Enabled
        {
            get => enabled;
            set
            {
                if (!value) Flush();
                enabled = value;
                // An ending run, also one ended by an exception nobody handles, writes what is queued.
                AppDomain.CurrentDomain.ProcessExit -= flushAtExit;
                AppDomain.CurrentDomain.UnhandledException -= flushAtCrash;
                if (!value) return;
                AppDomain.CurrentDomain.ProcessExit += flushAtExit;
                AppDomain.CurrentDomain.UnhandledException += flushAtCrash;
            }
        }

        private readonly object gate = new();
        private readonly LinkedList<Job> queue = new();
        // Single writes still waiting, which a later write of their path replaces.
        private readonly Dictionary<string, LinkedListNode<Job>> replaceable = new(StringComparer.Ordinal);
        // How many waiting jobs name each path.
        private readonly Dictionary<string, int> pending = new(StringComparer.Ordinal);
        private readonly HashSet<string> writingPaths = new(StringComparer.Ordinal);
        private bool writing;
        // Completed (and replaced) whenever a job ends, for readers that wait without blocking.
        private TaskCompletionSource writeEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private Thread? worker;
        private volatile bool enabled;
        public Action<string>? GroupStep;
        public Func<string, bool> FolderSync = AtomicFile.SyncFolder;

        public void WriteGroup(List<Entry> entries)
        {
            if (!enabled) writeJob(new Job { Entries = entries });
            else enqueue(entries);
        }

        public void Write(string path, Entry entry)
        {
            if (!enabled)
            {
                bool waiting;
                lock (gate) waiting = unfinished != null;
                if (!waiting)
                {
                    AtomicFile.WriteAllBytes(path, entry.Bytes());
                    finish(entry, null);
                }
                // Joins a group that did not land; a failure then goes to the report.
                else writeJob(new Job { Entries = [entry] });
                return;
            }
            enqueue([entry]);
        }

        private void enqueue(List<Entry> entries)
        {
            lock (gate)
            {
                if (entries.Count == 1 && replaceable.TryGetValue(entries[0].Path, out var node))
                    node.Value = new Job { Entries = [replacing(node.Value.Entries[0], entries[0])] };
                else
                {
                    var added = queue.AddLast(new Job { Entries = entries });
                    foreach (var e in entries)
                    {
                        pending[e.Path] = pending.GetValueOrDefault(e.Path) + 1;
                        // A single write waiting before a group is not replaced by a later one: it
                        // would land before the group and be written over by it.
                        if (entries.Count == 1) replaceable[e.Path] = added;
                        else replaceable.Remove(e.Path);
                    }
                }
                if (worker == null)
                {
                    worker = new Thread(run) { IsBackground = true, Name = "File writer" };
                    // Without the caller's flow: the thread outlives whichever host started it.
                    worker.UnsafeStart();
                }
                Monitor.PulseAll(gate);
            }
        }

        /// <summary>
        /// Returns once no write of <paramref name="path"/> is waiting or under way; a writer still busy
        /// with it after <paramref name="limit"/> (else <see cref="Blocking.Limit"/>) is an <see cref="IOException"/>.
        /// </summary>
        public void WaitFor(string path, TimeSpan? limit = null)
        {
            if (worker == null) return;
            var full = System.IO.Path.GetFullPath(path);
            waitUntil(() => !busy(full), limit, full + " is still being written");
        }

        /// <summary>
        /// Ends once no write of <paramref name="path"/> is waiting or under way, without blocking the
        /// caller meanwhile; a writer still busy with it after <paramref name="limit"/> is an <see cref="IOException"/>.
        /// </summary>
        public async Task WaitForAsync(string path, TimeSpan? limit = null)
        {
            if (worker == null) return;
            var full = System.IO.Path.GetFullPath(path);
            var within = limit ?? Blocking.Limit;
            var deadline = DateTime.UtcNow + within;
            while (true)
            {
                Task changed;
                lock (gate)
                {
                    if (!busy(full)) return;
                    changed = writeEnded.Task;
                }
                var left = deadline - DateTime.UtcNow;
                try
                {
                    if (left <= TimeSpan.Zero) throw new TimeoutException();
                    await changed.WaitAsync(left);
                }
                catch (TimeoutException)
                {
                    throw new IOException($"{full} is still being written after {within.TotalSeconds:0.###} s");
                }
            }
        }

        /// <summary>
        /// Returns once every write handed over so far is on disk; a writer still busy after
        /// <paramref name="limit"/> (else <see cref="Blocking.Limit"/>) is an <see cref="IOException"/>.
        /// </summary>
        public void Flush(TimeSpan? limit = null)
        {
            if (worker == null) return;
            waitUntil(() => queue.Count == 0 && !writing, limit, "the file writer has writes left");
        }

        // Under the gate; the writer pulses it whenever a job ends.
        private bool busy(string full) => pending.ContainsKey(full) || writingPaths.Contains(full);

        private void waitUntil(Func<bool> done, TimeSpan? limit, string stillBusy)
        {
            var within = limit ?? Blocking.Limit;
            var deadline = DateTime.UtcNow + within;
            lock (gate)
                while (!done())
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left) && !done())
                        throw new IOException($"{stillBusy} after {within.TotalSeconds:0.###} s");
                }
        }

        private void flushAtExit(object? sender, EventArgs e) => flushOrLog();

        private void flushAtCrash(object? sender, UnhandledExceptionEventArgs e) => flushOrLog();

        // At the run's end a writer that hangs is reported, not waited for for ever.
        private void flushOrLog()
        {
            try { Flush(); }
            catch (IOException e) { Log.Error(e.Message); }
        }

        private void run()
        {
            while (true)
            {
                Job job;
                lock (gate)
                {
#pragma warning disable RS0030 // The writer's own thread idles until work comes; no caller waits on it.
                    while (queue.Count == 0)
                    {
                        if (!enabled)
                        {
                            worker = null;
                            return;
                        }
                        Monitor.Wait(gate);
                    }
#pragma warning restore RS0030
                    var node = queue.First!;
                    job = node.Value;
                    queue.RemoveFirst();
                    foreach (var e in job.Entries)
                    {
                        if (replaceable.TryGetValue(e.Path, out var r) && r == node) replaceable.Remove(e.Path);
                        if (--pending[e.Path] == 0) pending.Remove(e.Path);
                        writingPaths.Add(e.Path);
                    }
                    writing = true;
                }
                try { writeJob(job); }
                finally
                {
                    lock (gate)
                    {
                        writingPaths.Clear();
                        writing = false;
                        Monitor.PulseAll(gate);
                        var ended = writeEnded;
                        writeEnded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        ended.SetResult();
                    }
                }
            }
        }

        // A group that did not land: written again, whole, before or with the next write. Its journal
        // is on disk when a rename failed (the group is then finished from its temporary files).
        private sealed class Unfinished
        {
            public required List<Entry> Entries;
            public bool JournalOnDisk;
            // Whether what the journal names still is the newest content of each file.
            public bool Landed;
            // Why it did not land, for the writes that wait with it.
            public Exception? Cause;
        }

        private Unfinished? unfinished;

        internal void Resume(IReadOnlyList<string> files)
        {
            if (files.Count == 0) return;
            // A file whose rename is still to come holds its older content: the group's is in the
            // temporary file the journal names.
            var entries = files.Select(f => System.IO.Path.GetFullPath(f))
                .Select(full =>
                {
                    Func<byte[]?> waiting = () => SaveJournal.Pending(System.IO.Path.GetDirectoryName(full)!, full);
                    return new Entry { Path = full, Bytes = () => waiting() ?? BoundedFile.ReadAllBytes(full, SaveJournal.MaxFileLength, noLinks: true), Waiting = waiting };
                }).ToList();
            lock (gate) unfinished ??= new Unfinished { Entries = entries, JournalOnDisk = true, Landed = true };
        }

        /// <summary>Whether <paramref name="path"/>'s temporary file is still needed by a group that did not land.</summary>
        internal bool Holds(string path)
        {
            var full = System.IO.Path.GetFullPath(path);
            lock (gate) return unfinished is { JournalOnDisk: true } u && u.Entries.Any(e => e.Path == full);
        }

        public byte[]? WaitingContent(string path)
        {
            var full = System.IO.Path.GetFullPath(path);
            Entry? entry;
            lock (gate) entry = unfinished?.Entries.Find(e => e.Path == full);
            if (entry == null) return null;
            return entry.Waiting != null ? entry.Waiting() : entry.Bytes();
        }

        // On the writer thread, or the caller's while the writer is off: failures go to the reports.
        // A group that did not land goes first, or with this job when they share a file, so its files
        // never land apart.
        private void writeJob(Job job)
        {
            var entries = job.Entries;
            Unfinished? u;
            lock (gate) u = unfinished;
            if (u != null && !Directory.Exists(journalFolder(u.Entries)))
            {
                // Its folder is gone, and with it every file of the group.
                lock (gate) unfinished = null;
                u = null;
            }
            if (u != null)
            {
                bool overlaps = u.Entries.Any(g => entries.Any(e => e.Path == g.Path));
                if (u.JournalOnDisk && !rollForward(u, out var stuck))
                {
                    hold(u, entries, overlaps, stuck!);
                    return;
                }
                lock (gate) unfinished = null;
                if (!u.Landed)
                {
                    if (overlaps) entries = merge(u.Entries, entries);
                    else if (!writeEntries(u.Entries))
                    {
                        lock (gate) u = unfinished;
                        if (u is { JournalOnDisk: true })
                        {
                            hold(u, entries, overlaps: false, u.Cause ?? new IOException("a save group before this write did not land"));
                            return;
                        }
                    }
                }
            }
            writeEntries(entries);
        }

        // While a group's journal waits for its renames: a write of one of its files, and any group (whose
        // journal would replace the one waiting), is kept with it and fails for now; others are written.
        private void hold(Unfinished u, List<Entry> entries, bool overlaps, Exception stuck)
        {
            bool replacesJournal = entries.Count > 1 && journalFolder(entries) == journalFolder(u.Entries);
            if (!overlaps && !replacesJournal)
            {
                writeEntries(entries);
                return;
            }
            lock (gate)
            {
                u.Entries = merge(u.Entries, entries);
                u.Landed = false;
            }
            // On disk too, so a stop while the fault lasts loses nothing that was saved.
            if (writeWaiting(u)) lock (gate) u.Landed = true;
            foreach (var e in entries) report(e, stuck);
        }

        // The merged group of a journal still waiting for its renames, written beside it: the
        // temporary files it does not already name with their content, each in the file's other
        // temporary file, then a journal naming the whole group that replaces the waiting one only
        // once it is whole. Until then the waiting journal and its temporary files stay as they are,
        // so a stop at any step lands one group or the other, each whole. True when it is on disk.
        private bool writeWaiting(Unfinished u)
        {
            var folder = journalFolder(u.Entries);
            var waiting = SaveJournal.Waiting(folder);
            var written = new List<string>();
            var named = new List<(string Path, string Temp, byte[] Bytes)>();
            try
            {
                foreach (var e in u.Entries)
                {
                    var bytes = e.Bytes();
                    var current = waiting.GetValueOrDefault(e.Path);
                    var temp = current;
                    if (current == null || !holds(current, bytes))
                    {
                        // Never the temporary file the waiting journal names.
                        temp = current == AtomicFile.OtherTempPathFor(e.Path) ? AtomicFile.TempPathFor(e.Path) : AtomicFile.OtherTempPathFor(e.Path);
                        step("temp " + e.Path, folder);
                        written.Add(AtomicFile.WriteTemp(e.Path, temp, bytes));
                    }
                    named.Add((e.Path, temp!, bytes));
                }
                step("journal", folder);
                SaveJournal.Write(folder, named);
                step("sync folder", folder);
            }
            catch (Exception ex)
            {
                // The waiting journal still names its own temporary files, none of which was touched.
                foreach (var t in written) AtomicFile.RemoveQuietly(t);
                Log.Error("[BackgroundFileWriter] the later save could not join the waiting save group on disk: " + ex.Message);
                return false;
            }
            // What the waiting journal named and the new one does not is nobody's now.
            foreach (var (path, temp) in waiting)
                if (!named.Any(n => n.Path == path && n.Temp == temp)) AtomicFile.RemoveQuietly(temp);
            Log.Info("[BackgroundFileWriter] a later save joined the save group that waits to land, on disk");
            return true;
        }

        // Whether the temporary file already holds exactly these bytes.
        private static bool holds(string temp, byte[] bytes)
        {
            try { return new FileInfo(temp).Length == bytes.Length && File.ReadAllBytes(temp).AsSpan().SequenceEqual(bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        // The group's entries with the later ones replacing those of their file.
        private List<Entry> merge(List<Entry> group, List<Entry> later)
        {
            var merged = group.Where(g => !later.Any(e => e.Path == g.Path)).ToList();
            foreach (var e in later)
            {
                var earlier = group.FirstOrDefault(g => g.Path == e.Path);
                merged.Add(earlier == null ? e : replacing(earlier, e));
            }
            return merged;
        }

        // Finishes the renames of a group whose journal is on disk.
        private bool rollForward(Unfinished u, out Exception? stuck)
        {
            var folder = journalFolder(u.Entries);
            try
            {
                // This queue's hook: the writer thread may belong to no run.
                if (!SaveJournal.Finish(folder, out stuck, step: GroupStep)) return false;
                step("sync folder", folder);
                step("remove journal", folder);
                SaveJournal.Remove(SaveJournal.PathIn(folder));
                lock (gate) u.JournalOnDisk = false;
                Log.Info("[BackgroundFileWriter] finished a save group that a failed rename cut short");
                return true;
            }
            catch (Exception e)
            {
                stuck = e as SaveGroupException ?? new SaveGroupException(SaveJournal.PathIn(folder), e);
                return false;
            }
        }

        // True when everything landed.
        private bool writeEntries(List<Entry> entries)
        {
            if (entries.Count == 1)
            {
                var e = entries[0];
                try { AtomicFile.WriteAllBytes(e.Path, e.Bytes()); }
                catch (Exception ex)
                {
                    report(e, ex);
                    return false;
                }
                finish(e, null);
                return true;
            }
            var folder = journalFolder(entries);
            var temps = new List<string>();
            // The file being written: the failure names it to each file of the group.
            var failing = SaveJournal.PathIn(folder);
            try
            {
                var written = new List<(string, byte[])>();
                foreach (var e in entries)
                {
                    failing = AtomicFile.TempPathFor(e.Path);
                    var bytes = e.Bytes();
                    step("temp " + e.Path, folder);
                    temps.Add(AtomicFile.WriteTemp(e.Path, bytes));
                    written.Add((e.Path, bytes));
                }
                failing = SaveJournal.PathIn(folder);
                step("journal", folder);
                SaveJournal.Write(folder, written);
                // The journal and the temporary files are on disk before any rename can be.
                step("sync folder", folder);
            }
            catch (Exception ex)
            {
                // Nothing was renamed: every old file stays whole, and no temporary file is left.
                foreach (var t in temps) AtomicFile.RemoveQuietly(t);
                SaveJournal.Remove(SaveJournal.PathIn(folder));
                failed(entries, journalOnDisk: false, new SaveGroupException(failing, ex));
                return false;
            }
            foreach (var e in entries)
            {
                try
                {
                    step("rename " + e.Path, folder);
                    OwnFile.Replace(AtomicFile.TempPathFor(e.Path), e.Path, "BackgroundFileWriter");
                }
                catch (Exception ex)
                {
                    // The journal and the temporary files left stay: the next write or start finishes the group.
                    failed(entries, journalOnDisk: true, new SaveGroupException(e.Path, ex));
                    return false;
                }
            }
            try
            {
                // The renames are on disk before the journal that would redo them goes.
                step("sync folder", folder);
                step("remove journal", folder);
            }
            catch (Exception ex)
            {
                Log.Warning("[BackgroundFileWriter] " + ex.Message);
            }
            SaveJournal.Remove(SaveJournal.PathIn(folder));
            foreach (var e in entries) finish(e, null);
            return true;
        }

        private void failed(List<Entry> entries, bool journalOnDisk, Exception ex)
        {
            lock (gate) unfinished = new Unfinished { Entries = entries, JournalOnDisk = journalOnDisk, Landed = journalOnDisk, Cause = ex };
            foreach (var e in entries) report(e, ex);
        }

        // A step of a group's write: told to the test hook (which may fail it), and the folder synced where due.
        private void step(string name, string folder)
        {
            GroupStep?.Invoke(name);
            if (name == "sync folder" && !FolderSync(folder) && !OperatingSystem.IsWindows() && !syncWarned)
            {
                syncWarned = true;
                Log.Warning("[BackgroundFileWriter] cannot sync the folder " + folder + "; saves stay whole but a power cut may lose the last one");
            }
        }

        private bool syncWarned;

        public void SyncFolder(string folder) => step("sync folder", folder);

        // Beside the group's first file; the game's groups keep all their files in the data folder.
        private string journalFolder(List<Entry> entries) => System.IO.Path.GetDirectoryName(entries[0].Path)!;

        private void report(Entry e, Exception ex)
        {
            try
            {
                if (e.Failed != null) e.Failed(ex);
                else Log.Error("[BackgroundFileWriter] could not write " + e.Path + ": " + ex.Message);
            }
            catch (Exception inner) { Log.Exception(inner, "[BackgroundFileWriter] failure report"); }
            finish(e, ex);
        }
    }
}
