using System.Text;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// Files saved together: a stop at any step of their write, followed by a fresh start, finds them
/// all old or all new; a failure in one writes none of them and is reported to each.
/// </summary>
public sealed class SaveGroupTests : IDisposable
{
    private static readonly string[] names = ["zdb_Goods", "zdb_Progress", "zdb_ZELSYSTEM", "prefs.json"];
    private readonly TempFolder folder = new("facetra-group");

    // A run of the test's own: the writer it turns on or off is the run's.
    public SaveGroupTests() => RunState.StartNext();

    public void Dispose()
    {
        BackgroundFileWriter.GroupStep = null;
        BackgroundFileWriter.Enabled = false;
        folder.Dispose();
    }

    private static byte[] utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static string old(string name) => "old " + name;

    // Long enough that a cut-short temporary file differs from the whole one.
    private static string newText(string name) => "new " + name + " " + new string('n', 4000);

    private static Dictionary<string, byte[]> snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void writeGroup(string dir, Func<string, Action<Exception>?>? failed = null)
    {
        using (BackgroundFileWriter.Together())
            foreach (var n in names)
            {
                var text = newText(n);
                BackgroundFileWriter.Write(Path.Combine(dir, n), () => utf8(text), failed?.Invoke(n));
            }
    }

    // A fresh start over the folder: the journal first, then each file's loader.
    private static Dictionary<string, string> startGroup(string dir)
    {
        SaveJournal.Recover(dir);
        foreach (var n in names) AtomicFile.RemoveStaleTemp(Path.Combine(dir, n));
        return names.ToDictionary(n => n, n => File.ReadAllText(Path.Combine(dir, n)));
    }

    [Fact]
    public void AStopAtAnyStepOfAGroupsWriteLeavesAllItsFilesOldOrAllNewAfterTheNextStart()
    {
        BackgroundFileWriter.Enabled = false;
        foreach (var n in names) folder.Write(n, old(n));
        // What the disk holds at each step is what a stop there leaves.
        var steps = new List<(string Step, Dictionary<string, byte[]> Files)>();
        BackgroundFileWriter.GroupStep = step => steps.Add((step, snapshot(folder.Path)));
        writeGroup(folder.Path);
        BackgroundFileWriter.GroupStep = null;
        steps.Add(("after", snapshot(folder.Path)));
        // A stop in the middle of a temporary file's or the journal's own write leaves it cut short.
        var cut = new List<(string, Dictionary<string, byte[]>)>();
        foreach (var (step, files) in steps)
        {
            if (step.StartsWith("temp ", StringComparison.Ordinal))
            {
                var name = Path.GetFileName(step[5..]);
                cut.Add((step + " cut short", new(files) { [name + ".tmp"] = utf8(newText(name))[..100] }));
            }
            if (step == "journal")
                cut.Add(("journal cut short", new(files) { [SaveJournal.FileName + ".tmp"] = utf8(names[0] + "\n" + names[1]) }));
        }
        steps.AddRange(cut);
        Assert.Contains(steps, s => s.Step.StartsWith("rename ", StringComparison.Ordinal));

        int sawOld = 0, sawNew = 0;
        foreach (var (step, files) in steps)
        {
            using var start = new TempFolder("facetra-group-start");
            foreach (var (name, bytes) in files) File.WriteAllBytes(start.PathOf(name), bytes);
            var found = startGroup(start.Path);
            bool allOld = names.All(n => found[n] == old(n));
            bool allNew = names.All(n => found[n] == newText(n));
            Assert.True(allOld || allNew,
                $"stopped at '{step}': {string.Join(", ", names.Select(n => n + "=" + found[n][..3]))}");
            if (allOld) sawOld++;
            else sawNew++;
            Assert.Equal(names.Order(), Directory.GetFiles(start.Path).Select(f => Path.GetFileName(f)!).Order());
        }
        // Both outcomes were met: the steps before the journal and those after it.
        Assert.True(sawOld > 0 && sawNew > 0, $"old {sawOld}, new {sawNew}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailureInOneFileOfAGroupWritesNoneOfThemAndIsReportedToEach(bool background)
    {
        BackgroundFileWriter.Enabled = background;
        foreach (var n in names) folder.Write(n, old(n));
        // The third file's temporary file is refused.
        var refused = new TestSupport.FailingWrite(folder.PathOf(names[2] + ".tmp"));
        var reported = new List<string>();
        writeGroup(folder.Path, n => e => { lock (reported) reported.Add(n); });
        BackgroundFileWriter.Flush();
        Assert.Equal(names.Order(), reported.Order());
        foreach (var n in names) Assert.Equal(old(n), File.ReadAllText(folder.PathOf(n)));
        refused.Dispose();
        Assert.Equal(names.Order(), Directory.GetFileSystemEntries(folder.Path).Select(f => Path.GetFileName(f)!).Order());
    }

    [Fact]
    public async Task LaterWritesOfAFileInAWaitingGroupLandAfterItAndAReaderWaitsForTheWholeGroup()
    {
        BackgroundFileWriter.Enabled = true;
        string a = folder.PathOf("a"), b = folder.PathOf("b"), hold = folder.PathOf("hold");
        using var release = new ManualResetEventSlim();
        BackgroundFileWriter.Write(hold, () => { Assert.True(release.Wait(Blocking.Limit)); return utf8("h"); });
        BackgroundFileWriter.Write(b, () => utf8("b1"));
        using (BackgroundFileWriter.Together())
        {
            BackgroundFileWriter.Write(a, () => utf8("a-first"));
            // A group opened inside joins it; the later write of a file in the group replaces its entry.
            using (BackgroundFileWriter.Together()) BackgroundFileWriter.Write(b, () => utf8("b2"));
            BackgroundFileWriter.Write(a, () => utf8("a2"));
            Assert.False(File.Exists(a));
        }
        BackgroundFileWriter.Write(b, () => utf8("b3"));
        var reader = Task.Run(() => { BackgroundFileWriter.WaitFor(a); return File.ReadAllText(a); });
        release.Set();
        Assert.Equal("a2", await reader);
        BackgroundFileWriter.Flush();
        Assert.Equal(("a2", "b3"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    [Fact]
    public void AStartFollowsNoJournalNameOutsideTheFolderAndRemovesTheJournal()
    {
        using var other = new TempFolder("facetra-group-other");
        var outside = other.Write("zdb_Goods", "theirs");
        other.Write("zdb_Goods.tmp", "rolled");
        folder.Write("zdb_Progress", "old");
        folder.Write("zdb_Progress.tmp", "new");
        var relative = Path.GetRelativePath(folder.Path, outside);
        folder.Write(SaveJournal.FileName, relative + "\nzdb_Progress\nend\n");
        using var log = new LogCapture();
        SaveJournal.Recover(folder.Path);
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Equal("new", File.ReadAllText(folder.PathOf("zdb_Progress")));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("outside", StringComparison.Ordinal));
    }

    // Two files saved together with their old content on disk: a and b.
    private (string A, string B) twoFiles()
    {
        var a = folder.Write("zdb_Goods", "a0");
        var b = folder.Write("zdb_Progress", "b0");
        return (a, b);
    }

    private static void writeTwo(string a, string b, string av, string bv)
    {
        using (BackgroundFileWriter.Together())
        {
            BackgroundFileWriter.Write(a, () => utf8(av), _ => { });
            BackgroundFileWriter.Write(b, () => utf8(bv), _ => { });
        }
    }

    // What the run reads of a file: the content of a group still waiting to land, else the file's.
    private static string read(string path) =>
        BackgroundFileWriter.WaitingContent(path) is { } waiting ? Encoding.UTF8.GetString(waiting) : File.ReadAllText(path);

    // Fails the named step the first times it comes.
    private static void failOnce(string step, int times = 1)
    {
        int failed = 0;
        BackgroundFileWriter.GroupStep = s =>
        {
            if (failed == times || s != step) return;
            failed++;
            throw new IOException("injected failure at " + s);
        };
    }

    [Theory]
    [InlineData(false, "zdb_Goods")]
    [InlineData(true, "zdb_Goods")]
    [InlineData(false, "zdb_Other")]
    [InlineData(true, "zdb_Other")]
    public void AGroupThatFailedIsWrittenWholeWithOrBeforeTheNextWrite(bool background, string later)
    {
        BackgroundFileWriter.Enabled = background;
        var (a, b) = twoFiles();
        // As on a nearly full disk: the group's second temporary file does not fit.
        failOnce("temp " + b);
        writeTwo(a, b, "a1", "b1");
        BackgroundFileWriter.Flush();
        Assert.Equal(("a0", "b0"), (File.ReadAllText(a), File.ReadAllText(b)));
        // Room again: a single save of one of its files, or of another, comes next.
        var path = folder.PathOf(later);
        BackgroundFileWriter.Write(path, () => utf8("later"), _ => { });
        BackgroundFileWriter.Flush();
        Assert.Equal("later", File.ReadAllText(path));
        Assert.Equal(later == "zdb_Goods" ? "later" : "a1", File.ReadAllText(a));
        Assert.Equal("b1", File.ReadAllText(b));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    [Theory]
    [InlineData(false, "start")]
    [InlineData(false, "other")]
    [InlineData(true, "other")]
    [InlineData(false, "same")]
    [InlineData(true, "same")]
    public void ARenameThatFailsInAGroupKeepsItsJournalSoTheNextWriteOrStartFinishesIt(bool background, string next)
    {
        BackgroundFileWriter.Enabled = background;
        var (a, b) = twoFiles();
        failOnce("rename " + b);
        writeTwo(a, b, "a1", "b1");
        BackgroundFileWriter.Flush();
        Assert.Equal(("a1", "b0"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.Equal(("a1", "b1"), (read(a), read(b)));
        Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the journal is gone");
        Assert.True(File.Exists(AtomicFile.TempPathFor(b)), "the temporary file left is gone");
        // A loader of the file meanwhile keeps the temporary file the group still needs.
        if (next != "start") AtomicFile.RemoveStaleTemp(b);
        Assert.True(File.Exists(AtomicFile.TempPathFor(b)), "a loader removed the temporary file left");
        switch (next)
        {
            case "start":
                // A new start: its writer knows nothing of the group.
                RunState.StartNext();
                BackgroundFileWriter.Enabled = background;
                start2(folder.Path, a, b);
                break;
            case "other":
                BackgroundFileWriter.Write(folder.PathOf("zdb_Other"), () => utf8("c"), _ => { });
                break;
            default:
                var later = read(b) + " then b2";
                BackgroundFileWriter.Write(b, () => utf8(later), _ => { });
                break;
        }
        BackgroundFileWriter.Flush();
        Assert.Equal(("a1", next == "same" ? "b1 then b2" : "b1"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    [Theory]
    [InlineData(false, "start")]
    [InlineData(false, "other")]
    [InlineData(true, "other")]
    [InlineData(false, "same")]
    [InlineData(true, "same")]
    [InlineData(false, "same, failing again")]
    [InlineData(true, "same, failing again")]
    public void ARenameThatFailsAgainAtAStartKeepsTheJournalAndTheStartGoesOnUntilAWriteOrStartFinishesIt(bool background, string next)
    {
        var (a, b) = twoFiles();
        failOnce("rename " + b);
        writeTwo(a, b, "a1", "b1");
        // The program stops; at its next start the rename fails again.
        RunState.StartNext();
        failOnce("finish " + b, next == "same, failing again" ? 2 : 1);
        string[] warned;
        using (var log = new LogCapture())
        {
            start2(folder.Path, a, b);
            warned = log.Messages(LogLevel.Warning).ToArray();
        }
        BackgroundFileWriter.Enabled = background;
        Assert.Equal(("a1", "b0"), (File.ReadAllText(a), File.ReadAllText(b)));
        // While the group waits the run reads it, never the older file, so a later save builds on it.
        Assert.Equal(("a1", "b1"), (read(a), read(b)));
        Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the start removed the journal");
        Assert.True(File.Exists(AtomicFile.TempPathFor(b)), "the start removed the temporary file left");
        Assert.Contains(warned, m => m.Contains("not finished yet", StringComparison.Ordinal));
        switch (next)
        {
            case "start":
                RunState.StartNext();
                start2(folder.Path, a, b);
                break;
            case "other":
                BackgroundFileWriter.Write(folder.PathOf("zdb_Other"), () => utf8("c"), _ => { });
                break;
            case "same":
                var later = read(b) + " then b2";
                BackgroundFileWriter.Write(b, () => utf8(later), _ => { });
                break;
            default:
                // Still stuck: the save of one of the group's files waits with it and is reported ...
                var failed = 0;
                var held = read(b) + " then b2";
                BackgroundFileWriter.Write(b, () => utf8(held), _ => Interlocked.Increment(ref failed));
                BackgroundFileWriter.Flush();
                Assert.Equal((1, "a1", "b0"), (failed, File.ReadAllText(a), File.ReadAllText(b)));
                // ... and is what the run reads of the file meanwhile ...
                Assert.Equal(("a1", "b1 then b2"), (read(a), read(b)));
                // ... and the next write lands it with the rest of the group.
                BackgroundFileWriter.Write(folder.PathOf("zdb_Other"), () => utf8("c"), _ => { });
                break;
        }
        BackgroundFileWriter.Flush();
        Assert.Equal(("a1", next.StartsWith("same", StringComparison.Ordinal) ? "b1 then b2" : "b1"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.Null(BackgroundFileWriter.WaitingContent(b));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    // Fails every rename of the file, in the run and at a start, as a file that cannot be replaced does.
    private static void failRenamesOf(string path, Action<string>? also = null) =>
        BackgroundFileWriter.GroupStep = s =>
        {
            also?.Invoke(s);
            if (s == "rename " + path || s == "finish " + path) throw new IOException("injected failure at " + s);
        };

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    public void LaterSavesWhileAGroupCannotLandJoinItOnDiskSoAQuitLosesNothingAndTheStartAfterTheFaultLandsTheNewest(bool background, int later)
    {
        BackgroundFileWriter.Enabled = background;
        var (a, b) = twoFiles();
        failRenamesOf(b);
        writeTwo(a, b, "a1", "b1");
        BackgroundFileWriter.Flush();
        // Each later save builds on what the run reads, as a level's end does.
        for (int i = 2; i < 2 + later; i++)
        {
            string av = read(a) + " a" + i, bv = read(b) + " b" + i;
            writeTwo(a, b, av, bv);
            BackgroundFileWriter.Flush();
        }
        string newestA = string.Join(" a", Enumerable.Range(1, later + 1)).Insert(0, "a"), newestB = newestA.Replace('a', 'b');
        Assert.Equal((newestA, newestB), (read(a), read(b)));
        Assert.Equal("b0", File.ReadAllText(b));

        // The player quits while the fault lasts; the next start meets it still.
        RunState.StartNext();
        failRenamesOf(b);
        start2(folder.Path, a, b);
        BackgroundFileWriter.Enabled = background;
        Assert.Equal((newestA, newestB), (read(a), read(b)));
        Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the start removed the journal");

        // Quit again; the fault is gone at the start after.
        RunState.StartNext();
        start2(folder.Path, a, b);
        Assert.Equal((newestA, newestB), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.Null(BackgroundFileWriter.WaitingContent(b));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    // After one join or two in a row: each writes its temporary files beside those the waiting
    // journal names, never over them.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AStopAtAnyStepOfALaterSaveJoiningAWaitingGroupLandsTheWaitingGroupOrTheJoinedOneWhole(int joins)
    {
        BackgroundFileWriter.Enabled = false;
        var (a, b) = twoFiles();
        failRenamesOf(b);
        writeTwo(a, b, "a1", "b1");
        for (int i = 2; i <= joins; i++) writeTwo(a, b, "a" + i, "b" + i);
        var steps = new List<(string Step, Dictionary<string, byte[]> Files)>();
        failRenamesOf(b, s => steps.Add((s, snapshot(folder.Path))));
        string av = "a" + (joins + 1), bv = "b" + (joins + 1);
        writeTwo(a, b, av, bv);
        BackgroundFileWriter.GroupStep = null;
        steps.Add(("after", snapshot(folder.Path)));
        // The new journal cut short in its own write.
        var atJournal = steps.Single(s => s.Step == "journal").Files;
        steps.Add(("journal cut short", new(atJournal) { [SaveJournal.FileName + ".tmp"] = utf8("facetra-save-group 3\nzdb_Goods\t2") }));
        Assert.Contains(steps, s => s.Step.StartsWith("temp ", StringComparison.Ordinal));

        var seen = new HashSet<string>();
        string waitingB = "b" + joins;
        foreach (var (step, files) in steps)
        {
            using var start = new TempFolder("facetra-group-start");
            foreach (var (name, bytes) in files) File.WriteAllBytes(start.PathOf(name), bytes);
            start2(start.Path, start.PathOf("zdb_Goods"), start.PathOf("zdb_Progress"));
            var found = (File.ReadAllText(start.PathOf("zdb_Goods")), File.ReadAllText(start.PathOf("zdb_Progress")));
            Assert.True(found == ("a" + joins, waitingB) || found == (av, bv), $"stopped at '{step}': {found}");
            seen.Add(found.Item2);
            Assert.Empty(Directory.GetFiles(start.Path, "*.tmp"));
        }
        Assert.Equal([waitingB, bv], seen.Order());
    }

    // A later save joining a waiting group whose own step fails (a temporary file or its journal
    // cannot be written): the waiting journal stays as it was, so the next start lands that group
    // whole, never one of its files without its partner.
    [Theory]
    [InlineData(false, "temp a")]
    [InlineData(false, "temp b")]
    [InlineData(false, "journal")]
    [InlineData(true, "journal")]
    [InlineData(false, "journal's own write")]
    [InlineData(true, "journal's own write")]
    public void AJoinWhoseStepFailsLeavesTheWaitingGroupWholeForTheNextStart(bool background, string failing)
    {
        BackgroundFileWriter.Enabled = background;
        var (a, b) = twoFiles();
        failRenamesOf(b);
        writeTwo(a, b, "a1", "b1");
        BackgroundFileWriter.Flush();
        Assert.Equal(("a1", "b0"), (File.ReadAllText(a), File.ReadAllText(b)));
        var step = failing switch { "temp a" => "temp " + a, "temp b" => "temp " + b, _ => "journal" };
        // Where the journal is written before it replaces the waiting one: the write is refused.
        var refused = failing == "journal's own write" ? new TestSupport.FailingWrite(AtomicFile.TempPathFor(SaveJournal.PathIn(folder.Path))) : null;
        failRenamesOf(b, s =>
        {
            if (s == step && failing != "journal's own write") throw new IOException("injected failure at " + s);
        });
        var failures = 0;
        using (BackgroundFileWriter.Together())
        {
            BackgroundFileWriter.Write(a, () => utf8("a2"), _ => Interlocked.Increment(ref failures));
            BackgroundFileWriter.Write(b, () => utf8("b2"), _ => Interlocked.Increment(ref failures));
        }
        BackgroundFileWriter.Flush();
        Assert.Equal(2, failures);
        Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the waiting journal is gone");

        // The player quits; the fault is gone at the next start.
        refused?.Dispose();
        RunState.StartNext();
        start2(folder.Path, a, b);
        Assert.Equal(("a1", "b1"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    // A stop or a full disk in the middle of the joined journal's own write cuts it short where it
    // is written: never at the journal's own place, where the waiting one stays whole until the new
    // one replaces it. On a disk of its own, filled once the join's temporary files are written,
    // with names long enough that the new journal takes more room than the waiting one held.
    [Fact]
    public void AJoinedJournalCutShortByAFullDiskLeavesTheWaitingOneWholeAtItsPlace()
    {
        using var disk = new SmallDisk(folder.PathOf("disk"));
        // Only a disk of its own fills; a plain folder would say nothing of where the journal is written.
        if (!disk.IsMounted) return;
        BackgroundFileWriter.Enabled = false;
        var files = Enumerable.Range(0, 8).Select(i => Path.Combine(disk.Path, "zdb_" + i + new string('n', 230))).ToList();
        void writeAll(string v)
        {
            using (BackgroundFileWriter.Together())
                foreach (var f in files) BackgroundFileWriter.Write(f, () => utf8(v), _ => { });
        }
        foreach (var f in files) File.WriteAllText(f, "v0");
        failRenamesOf(files[^1]);
        writeAll("v1");
        var waiting = File.ReadAllBytes(SaveJournal.PathIn(disk.Path));
        failRenamesOf(files[^1], s => { if (s == "journal") disk.Fill(); });
        writeAll("v2");
        BackgroundFileWriter.GroupStep = null;
        Assert.Equal(waiting, File.ReadAllBytes(SaveJournal.PathIn(disk.Path)));

        disk.Free();
        RunState.StartNext();
        start2(disk.Path, [.. files]);
        Assert.All(files, f => Assert.Equal("v1", File.ReadAllText(f)));
        Assert.False(File.Exists(SaveJournal.PathIn(disk.Path)));
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("zdb_Goods", false)]
    [InlineData("../zdb_Progress.tmp", false)]
    [InlineData("zdb_Progress.next.tmp", true)]
    public void AJournalNamingTemporaryFilesMovesOnlyAFilesOwn(string temp, bool lands)
    {
        var goods = folder.Write("zdb_Goods", "goods");
        var progress = folder.Write("zdb_Progress", "old");
        var bytes = utf8(lands ? "new" : "goods");
        if (lands) folder.Write(temp, "new");
        var sum = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        folder.Write(SaveJournal.FileName, $"facetra-save-group 3\nzdb_Progress\t{bytes.Length}\t{sum}\t{temp}\nend\n");
        using var log = new LogCapture();
        SaveJournal.Recover(folder.Path);
        Assert.Equal(("goods", lands ? "new" : "old"), (File.ReadAllText(goods), File.ReadAllText(progress)));
        Assert.Equal(!lands, log.Messages(LogLevel.Warning).Any(m => m.Contains("not one of its own", StringComparison.Ordinal)));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    private static void start2(string dir, params string[] files)
    {
        SaveJournal.Recover(dir);
        foreach (var f in files) AtomicFile.RemoveStaleTemp(f);
    }

    // The steps of the group's writes, each real folder sync among them as "synced" (the test hook wraps the real call).
    private List<string> followSteps()
    {
        var steps = new List<string>();
        var real = BackgroundFileWriter.FolderSync;
        BackgroundFileWriter.GroupStep = s => steps.Add(s.Replace(folder.Path + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
        BackgroundFileWriter.FolderSync = f =>
        {
            bool synced = real(f);
            // A sync is worth something only while the journal that would redo the renames is still there.
            var journal = File.Exists(SaveJournal.PathIn(f)) ? "" : " without the journal";
            steps.Add((synced ? "synced" : "not synced") + (f == folder.Path ? "" : " " + f) + journal);
            return synced;
        };
        return steps;
    }

    [Theory]
    [InlineData("write")]
    [InlineData("next write")]
    [InlineData("start")]
    public void AGroupSyncsTheFolderAfterItsJournalAndAfterItsRenamesBeforeTheJournalGoes(string finishedBy)
    {
        BackgroundFileWriter.Enabled = false;
        var (a, b) = twoFiles();
        if (finishedBy != "write") failOnce("rename " + b);
        writeTwo(a, b, "a1", "b1");
        if (finishedBy == "start")
        {
            RunState.StartNext();
            BackgroundFileWriter.Enabled = false;
        }
        var steps = followSteps();
        if (finishedBy == "write") writeTwo(a, b, "a2", "b2");
        else if (finishedBy == "start") start2(folder.Path, a, b);
        else BackgroundFileWriter.Write(folder.PathOf("zdb_Other"), () => utf8("c"), _ => { });
        // Where the system can sync a folder (not on Windows), each sync really happened.
        var synced = OperatingSystem.IsWindows() ? "not synced" : "synced";
        string[] expected = finishedBy switch
        {
            "write" => ["temp zdb_Goods", "temp zdb_Progress", "journal", "sync folder", synced, "rename zdb_Goods", "rename zdb_Progress", "sync folder", synced, "remove journal"],
            "next write" => ["finish zdb_Progress", "sync folder", synced, "remove journal"],
            _ => ["finish zdb_Progress", "sync folder", synced],
        };
        Assert.Equal(expected, steps);
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
        Assert.Equal(finishedBy == "write" ? "b2" : "b1", File.ReadAllText(b));
        Assert.False(AtomicFile.SyncFolder(folder.PathOf("missing")));
    }

    private const string NoChecksum = "0000000000000000000000000000000000000000000000000000000000000000";

    [Theory]
    // A sparse file as large as a planted entry may name: past what a group's file can hold.
    [InlineData(2_000_000_000L, 2_000_000_000L, "names more than", false)]
    [InlineData(2_000_000_000L, 100L, "not the one the journal names", false)]
    // Within the bound and of the length named: hashed, as a stream, and found to be another.
    [InlineData(3_000_000L, 3_000_000L, "not the one the journal names", true)]
    public void AJournalEntryNamingAnotherFileIsRefusedBeforeItIsReadWhole(long size, long named, string why, bool read)
    {
        var progress = folder.Write("zdb_Progress", "old");
        var tmp = AtomicFile.TempPathFor(progress);
        using (var f = File.Open(tmp, FileMode.Create)) f.SetLength(size);
        folder.Write(SaveJournal.FileName, $"facetra-save-group 2\nzdb_Progress\t{named}\t{NoChecksum}\nend\n");
        using var log = new LogCapture();
        // Held shut: a start that opened the file to read it would fail there and leave the journal.
        using (read ? null : new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            SaveJournal.Recover(folder.Path);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(why, StringComparison.Ordinal));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)), "the journal stays");
        // The file's loader then removes the temporary file, which never replaced anything.
        AtomicFile.RemoveStaleTemp(progress);
        Assert.False(File.Exists(tmp));
        Assert.Equal("old", File.ReadAllText(progress));
    }

    // A journal as the writer of old wrote it: bare names, the temporary files written before it.
    private void oldJournal(string text)
    {
        folder.Write(SaveJournal.FileName, text);
        File.SetLastWriteTimeUtc(SaveJournal.PathIn(folder.Path), DateTime.UtcNow.AddMinutes(-1));
        foreach (var tmp in Directory.GetFiles(folder.Path, "*.tmp"))
            File.SetLastWriteTimeUtc(tmp, DateTime.UtcNow.AddMinutes(-2));
    }

    public static TheoryData<string> HostileJournals() => new()
    {
        "nul", "garbage", "large", "folder", "link", "not whole", "empty", "fifo",
    };

    [Theory]
    [MemberData(nameof(HostileJournals))]
    public void AJournalThatDoesNotReadIsLeftUndoneWithAWarningAndTheStartGoesOn(string kind)
    {
        using var other = new TempFolder("facetra-group-other");
        var progress = folder.Write("zdb_Progress", "old");
        folder.Write("zdb_Progress.tmp", "new");
        var journal = SaveJournal.PathIn(folder.Path);
        var good = "zdb_Progress\nend\n";
        switch (kind)
        {
            case "nul": oldJournal("zdb_Progress\nzdb_\0Goods\nend\n"); break;
            case "garbage":
                oldJournal("");
                File.WriteAllBytes(journal, [0xff, 0xfe, 0xc3, (byte)'\n', .. utf8(good)]);
                break;
            case "large": oldJournal(string.Concat(Enumerable.Repeat("zdb_Progress\n", 6000)) + "end\n"); break;
            case "folder": Directory.CreateDirectory(journal); break;
            case "link": File.CreateSymbolicLink(journal, other.Write("journal", good)); break;
            case "not whole": oldJournal("zdb_Progress\n"); break;
            case "empty": oldJournal(""); break;
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                using (var p = System.Diagnostics.Process.Start("mkfifo", journal)) p.WaitForExit(TimeSpan.FromSeconds(30));
                break;
        }
        if (kind != "link" && kind != "folder") File.SetLastWriteTimeUtc(folder.PathOf("zdb_Progress.tmp"), DateTime.UtcNow.AddMinutes(-2));
        using var log = new LogCapture();
        TestSupport.HostileFiles.Guarded(journal, () => SaveJournal.Recover(folder.Path));
        Assert.Equal("old", File.ReadAllText(progress));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("[SaveJournal]", StringComparison.Ordinal));
        // A journal that is a link: the link goes, never what it leads to.
        if (kind == "link") Assert.True(File.Exists(other.PathOf("journal")));
    }

    public static TheoryData<string> LinkedEntries() => new() { "folder link", "temporary link", "target link", "parent", "backslash" };

    [Theory]
    [MemberData(nameof(LinkedEntries))]
    public void AStartFollowsNoJournalEntryThroughALinkOrOutOfTheFolder(string kind)
    {
        using var other = new TempFolder("facetra-group-other");
        var theirs = other.Write("zdb_Goods", "theirs");
        other.Write("zdb_Goods.tmp", "rolled");
        var progress = folder.Write("zdb_Progress", "old");
        string entry = "zdb_Progress";
        switch (kind)
        {
            case "folder link":
                Directory.CreateSymbolicLink(folder.PathOf("sub"), other.Path);
                entry = "sub/zdb_Goods";
                break;
            case "temporary link": File.CreateSymbolicLink(folder.PathOf("zdb_Progress.tmp"), theirs); break;
            case "target link":
                File.Delete(progress);
                File.CreateSymbolicLink(progress, theirs);
                folder.Write("zdb_Progress.tmp", "new");
                break;
            case "parent": entry = "../" + Path.GetFileName(other.Path) + "/zdb_Goods"; break;
            default:
                folder.Write("sub\\zdb_Progress.tmp", "new");
                entry = "sub\\zdb_Progress";
                break;
        }
        oldJournal(entry + "\nend\n");
        using var log = new LogCapture();
        SaveJournal.Recover(folder.Path);
        Assert.Equal("theirs", File.ReadAllText(theirs));
        Assert.Equal("rolled", File.ReadAllText(other.PathOf("zdb_Goods.tmp")));
        // A link at the file's own name is never renamed through: it is set aside as it stands and the file lands.
        Assert.Equal(kind == "target link" ? "new" : "old", File.ReadAllText(progress));
        Assert.False(SaveJournal.IsLink(progress));
        if (kind == "target link")
        {
            var kept = Assert.Single(Directory.GetFileSystemEntries(folder.Path, "zdb_Progress" + OwnFile.AsideMark + "*"));
            Assert.Equal(theirs, new FileInfo(kept).LinkTarget);
        }
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(kind == "target link" ? "is no file of the program's own" : "left undone", StringComparison.Ordinal));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AJournalThatOutlivedItsGroupDoesNothingToALaterCutShortTemporaryFile(bool written)
    {
        BackgroundFileWriter.Enabled = false;
        var (a, b) = twoFiles();
        string? journal = null;
        // The journal as the group had it on disk, kept as if its removal had failed.
        BackgroundFileWriter.GroupStep = s => { if (s == "remove journal") journal = File.ReadAllText(SaveJournal.PathIn(folder.Path)); };
        writeTwo(a, b, "a1 whole", "b1 whole");
        BackgroundFileWriter.GroupStep = null;
        if (written) folder.Write(SaveJournal.FileName, journal!);
        else
        {
            // As an older writer left it: bare names, before the later temporary file.
            folder.Write(SaveJournal.FileName, "zdb_Goods\nzdb_Progress\nend\n");
            File.SetLastWriteTimeUtc(SaveJournal.PathIn(folder.Path), DateTime.UtcNow.AddMinutes(-1));
        }
        // A later single save of a cut short by a stop.
        folder.Write("zdb_Goods.tmp", "a2 cut");
        using var log = new LogCapture();
        start2(folder.Path, a, b);
        Assert.Equal(("a1 whole", "b1 whole"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("zdb_Goods", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }
}
