using System.Text;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// What stands where the program keeps a file of its own and is no regular file (a folder, a pipe,
/// a link to a device, a loop of links, a link that leads nowhere or out of the folder) is moved
/// aside as it stands, and the file's next write or the run's next group lands there.
/// </summary>
public sealed class OwnFileTests : IDisposable
{
    private readonly TempFolder folder = new("facetra-own-file");
    private readonly TempFolder outside = new("facetra-own-file-outside");

    // A run of the test's own: the writer it turns on or off is the run's.
    public OwnFileTests() => RunState.StartNext();

    public void Dispose()
    {
        BackgroundFileWriter.GroupStep = null;
        BackgroundFileWriter.Enabled = false;
        folder.Dispose();
        outside.Dispose();
    }

    public static TheoryData<string> Kinds() => new() { "folder", "fifo", "zero", "loop", "link", "nowhere" };

    // What the kind stands as at the path: a link keeps leading where it led.
    private string plant(string kind, string path)
    {
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, outside.Write("theirs", "theirs")); break;
            case "nowhere": File.CreateSymbolicLink(path, outside.PathOf("none")); break;
            case "folder":
                HostileFiles.Make(kind, path, 0, "");
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "socket": HostileFiles.Socket(path); break;
            default: HostileFiles.Make(kind, path, 0, ""); break;
        }
        return path;
    }

    // Whether what is at the path now stands as the kind planted.
    private static bool standsAs(string kind, string path) => kind switch
    {
        "folder" => File.ReadAllText(Path.Combine(path, "inside")) == "kept",
        "fifo" => UnixFileType.Of(path) == UnixFileType.Kind.Pipe,
        "zero" => new FileInfo(path).LinkTarget == "/dev/zero",
        "socket" => UnixFileType.Of(path) == UnixFileType.Kind.Socket,
        _ => new FileInfo(path).LinkTarget != null,
    };

    private static string kept(string path) =>
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + OwnFile.AsideMark + "*"));

    private static byte[] utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WhatIsNoRegularFileIsMovedAsideAsItStandsAndARegularFileStays(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = plant(kind, folder.PathOf("own"));
        var regular = folder.Write("regular", "mine");
        using var log = new LogCapture();
        // A link to a regular file is one where links are not refused.
        Assert.Equal(kind == "link", HostileFiles.Guarded(path, () => OwnFile.SetAside(path, tag: "Test")) == null);
        if (kind == "link") Assert.NotNull(OwnFile.SetAside(path, noLinks: true, "Test"));
        var aside = kept(path);
        Assert.True(standsAs(kind, aside), kind + " was not kept as it stood");
        Assert.False(BoundedFile.Exists(path) || new FileInfo(path).LinkTarget != null, "something still stands there");
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("[Test] " + path + " is no file of the program's own (", StringComparison.Ordinal) && m.Contains(aside, StringComparison.Ordinal));
        // Nothing it led to was touched.
        if (kind == "link") Assert.Equal("theirs", File.ReadAllText(outside.PathOf("theirs")));
        Assert.False(File.Exists(outside.PathOf("none")));

        Assert.Null(OwnFile.SetAside(regular, noLinks: true));
        Assert.Null(OwnFile.SetAside(folder.PathOf("missing"), noLinks: true));
        Assert.Equal("mine", File.ReadAllText(regular));
        // Set aside twice in one second: the second gets a name of its own.
        plant("folder", path);
        var second = OwnFile.SetAside(path, noLinks: true);
        Assert.NotNull(second);
        Assert.NotEqual(aside, second);
        Assert.True(BoundedFile.Exists(aside) || new FileInfo(aside).LinkTarget != null);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WhatIsNoFileAtATemporaryFilesPlaceIsSetAsideByTheLoaderAndTheNextWriteLands(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = folder.Write("zdb_Progress", "old");
        var temp = plant(kind, AtomicFile.TempPathFor(path));
        var other = plant(kind == "link" ? "nowhere" : kind, AtomicFile.OtherTempPathFor(path));
        HostileFiles.Guarded(temp, () => AtomicFile.RemoveStaleTemp(path));
        Assert.True(standsAs(kind, kept(temp)));
        kept(other);
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(BoundedFile.Exists(temp) || BoundedFile.Exists(other));
        if (kind == "link") Assert.Equal("theirs", File.ReadAllText(outside.PathOf("theirs")));
    }

    private static void writeTwo(string a, string b, string av, string bv, List<Exception>? failures = null)
    {
        using (BackgroundFileWriter.Together())
        {
            BackgroundFileWriter.Write(a, () => utf8(av), e => failures?.Add(e));
            BackgroundFileWriter.Write(b, () => utf8(bv), e => failures?.Add(e));
        }
    }

    [Theory]
    [InlineData("folder", "start")]
    [InlineData("fifo", "start")]
    [InlineData("zero", "start")]
    [InlineData("loop", "start")]
    [InlineData("link", "start")]
    [InlineData("nowhere", "start")]
    [InlineData("folder", "run")]
    [InlineData("loop", "run")]
    public void WhatIsNoFileAtTheJournalsPlaceIsSetAsideAndEveryGroupLands(string kind, string plantedIn)
    {
        if (!OperatingSystem.IsLinux()) return;
        var a = folder.Write("zdb_Goods", "a0");
        var b = folder.Write("zdb_Progress", "b0");
        var journal = SaveJournal.PathIn(folder.Path);
        if (plantedIn == "start")
        {
            plant(kind, journal);
            plant(kind == "link" ? "folder" : kind, journal + ".tmp");
            HostileFiles.Guarded(journal, () => SaveJournal.Recover(folder.Path));
            Assert.True(standsAs(kind, kept(journal)));
            kept(journal + ".tmp");
        }
        var failures = new List<Exception>();
        for (int i = 1; i <= 2; i++)
        {
            if (plantedIn == "run" && i == 2) plant(kind, journal);
            writeTwo(a, b, "a" + i, "b" + i, failures);
            Assert.Empty(failures);
            Assert.Equal(("a" + i, "b" + i), (File.ReadAllText(a), File.ReadAllText(b)));
            Assert.False(BoundedFile.Exists(journal), "the journal's place is taken after a group");
        }
        if (plantedIn == "run") Assert.True(standsAs(kind, kept(journal)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void AFolderAtThePreferencesWhileTheirGroupWaitsIsSetAsideAtTheNextStartAndTheGroupLands()
    {
        if (!OperatingSystem.IsLinux()) return;
        var prefs = Path.Combine(folder.Path, Preferences.FileName);
        var table = folder.Write("zdb_Progress", "old");
        // A level's end: the progress with the settings, whose rename cannot be made in this run.
        using (new FailingWrite(prefs)) writeTwo(table, prefs, "new", "{\"level\": 2}", []);
        Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the group did not wait");
        // Stopped; a folder is made where the settings go.
        plant("folder", prefs);

        // The next start lands the group past it, before anything is read, and keeps the folder aside.
        RunState.StartNext();
        using var next = new HeadlessHost();
        Assert.Null(SaveJournal.Recover(folder.Path));
        Assert.True(standsAs("folder", kept(prefs)));
        next.Host.Preferences.Open(folder.Path);
        Assert.Equal(2, next.Host.Preferences.GetInt("level"));
        Assert.Equal("new", File.ReadAllText(table));
        Assert.False(BoundedFile.Exists(SaveJournal.PathIn(folder.Path)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    public static TheoryData<string, string> KindsAtAFilesOwnName()
    {
        var cases = new TheoryData<string, string>();
        foreach (var kind in new[] { "folder", "fifo", "zero", "loop", "link", "nowhere", "socket" })
            foreach (var save in new[] { "single", "single in the background", "group", "group in the background", "start" })
                cases.Add(kind, save);
        return cases;
    }

    // Whatever stands at the file's own name when its save lands (planted once the file was
    // loaded, or while a group's journal waited for a start) is set aside as it stood, and the save
    // lands a regular file there: a rename neither fails on it for good nor takes it away.
    [Theory]
    [MemberData(nameof(KindsAtAFilesOwnName))]
    public void WhatStandsAtAFilesOwnNameIsSetAsideAsItStoodAndTheSaveLands(string kind, string save)
    {
        if (!OperatingSystem.IsLinux()) return;
        BackgroundFileWriter.Enabled = save.EndsWith("background", StringComparison.Ordinal);
        var a = folder.Write("zdb_Goods", "a0");
        var b = folder.Write("zdb_Progress", "b0");
        var failures = new List<Exception>();
        if (save == "start")
        {
            // The group's rename of the file failed; the program stopped, and the thing was planted then.
            BackgroundFileWriter.GroupStep = s => { if (s == "rename " + b) throw new IOException("injected failure at " + s); };
            writeTwo(a, b, "a1", "b1", failures);
            BackgroundFileWriter.GroupStep = null;
            Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the group did not wait");
            failures.Clear();
            File.Delete(b);
            plant(kind, b);
            RunState.StartNext();
            Assert.Null(HostileFiles.Guarded(b, () => SaveJournal.Recover(folder.Path)));
        }
        else
        {
            File.Delete(b);
            plant(kind, b);
            HostileFiles.Guarded(b, () =>
            {
                if (save.StartsWith("group", StringComparison.Ordinal)) writeTwo(a, b, "a1", "b1", failures);
                else BackgroundFileWriter.Write(b, () => utf8("b1"), e => { lock (failures) failures.Add(e); });
                BackgroundFileWriter.Flush();
            });
        }
        Assert.Empty(failures);
        Assert.Equal(UnixFileType.Kind.Regular, UnixFileType.Of(b));
        Assert.Null(new FileInfo(b).LinkTarget);
        Assert.Equal("b1", File.ReadAllText(b));
        if (save != "single" && save != "single in the background") Assert.Equal("a1", File.ReadAllText(a));
        Assert.True(standsAs(kind, kept(b)), kind + " was not kept as it stood");
        Assert.False(BoundedFile.Exists(SaveJournal.PathIn(folder.Path)), "the journal is left");
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        if (kind == "link") Assert.Equal("theirs", File.ReadAllText(outside.PathOf("theirs")));
        Assert.False(File.Exists(outside.PathOf("none")));
    }

    // What stands at a file's own name and cannot be moved aside keeps the group's journal, and the
    // start says which file could not be saved (for the player's notice) instead of going on unsaid.
    [Fact]
    public void AGroupThatCannotLandAtItsFilesOwnNameAtAStartIsToldWithTheFileAndLandsOnceItCan()
    {
        var a = folder.Write("zdb_Goods", "a0");
        var b = folder.Write("zdb_Progress", "b0");
        var failures = new List<Exception>();
        using (new FailingWrite(b)) writeTwo(a, b, "a1", "b1", failures);
        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.Equal(b, Assert.IsType<SaveGroupException>(f).FailedFile));

        RunState.StartNext();
        using (new FailingWrite(b))
        {
            var told = SaveJournal.Recover(folder.Path);
            Assert.Equal(b, Assert.IsType<SaveGroupException>(told).FailedFile);
            Assert.Equal("zdb_Progress: the data folder cannot be written.", SaveFailures.Describe(SaveJournal.FileName, told!));
        }
        Assert.True(File.Exists(SaveJournal.PathIn(folder.Path)), "the journal is gone");
        RunState.StartNext();
        Assert.Null(SaveJournal.Recover(folder.Path));
        Assert.Equal(("a1", "b1"), (File.ReadAllText(a), File.ReadAllText(b)));
        Assert.False(File.Exists(SaveJournal.PathIn(folder.Path)));
    }

    [Theory]
    [InlineData("folder", LogFile.FileName)]
    [InlineData("fifo", LogFile.FileName)]
    [InlineData("loop", LogFile.FileName)]
    [InlineData("nowhere", LogFile.FileName)]
    [InlineData("folder", LogFile.PreviousFileName)]
    [InlineData("loop", LogFile.PreviousFileName)]
    [InlineData("link", LogFile.FileName)]
    [InlineData("link", LogFile.PreviousFileName)]
    public void WhatIsNoFileAtALogsPlaceIsSetAsideAndTheRunHasItsLog(string kind, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = plant(kind, folder.PathOf(name));
        var file = HostileFiles.Guarded(path, () => new LogFile(folder.Path));
        try
        {
            Assert.True(file.Writing);
            Log.Info("a line of this run");
        }
        finally { file.Dispose(); }
        Assert.Contains("a line of this run", File.ReadAllText(folder.PathOf(LogFile.FileName)));
        Assert.True(standsAs(kind, kept(path)));
        if (kind == "link") Assert.Equal("theirs", File.ReadAllText(outside.PathOf("theirs")));
    }

    public static TheoryData<string, bool> KindsPlantedInTheRun()
    {
        var cases = new TheoryData<string, bool>();
        foreach (var kind in new[] { "folder", "fifo", "zero", "full", "loop", "link", "nowhere", "hard link" })
            foreach (var background in new[] { false, true })
                cases.Add(kind, background);
        return cases;
    }

    // What is planted at the temporary file's place once the file was loaded (so no loader looks there
    // again): the write makes its own file anew and lands, waits on nothing, and writes through
    // nothing; what stood there is kept aside as it stood.
    [Theory]
    [MemberData(nameof(KindsPlantedInTheRun))]
    public void WhatIsPlantedAtATemporaryFilesPlaceDuringTheRunIsSetAsideAndTheWriteLands(string kind, bool background)
    {
        if (!OperatingSystem.IsLinux()) return;
        BackgroundFileWriter.Enabled = background;
        var path = folder.Write("zdb_Progress", "old");
        AtomicFile.RemoveStaleTemp(path);
        var temp = AtomicFile.TempPathFor(path);
        var theirs = outside.Write("theirs-hard", "theirs");
        switch (kind)
        {
            case "full": File.CreateSymbolicLink(temp, "/dev/full"); break;
            case "hard link": Assert.Equal(0, ChildProgram.RunCommand("ln", TimeSpan.FromSeconds(30), null, [theirs, temp]).ExitCode); break;
            default: plant(kind, temp); break;
        }
        var failures = new List<Exception>();
        HostileFiles.Guarded(temp, () =>
        {
            BackgroundFileWriter.Write(path, () => utf8("new"), e => { lock (failures) failures.Add(e); });
            BackgroundFileWriter.Flush();
        });
        Assert.Empty(failures);
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(BoundedFile.Exists(temp) || new FileInfo(temp).LinkTarget != null, "something still stands at the temporary file's place");
        Assert.Equal("theirs", File.ReadAllText(theirs));
        if (kind == "link") Assert.Equal("theirs", File.ReadAllText(outside.PathOf("theirs")));
        Assert.False(File.Exists(outside.PathOf("none")));
        // A file of the program's own there is only removed; anything else is kept as it stood.
        if (kind == "hard link") Assert.Empty(Directory.GetFileSystemEntries(folder.Path, "*" + OwnFile.AsideMark + "*"));
        else if (kind == "full") Assert.Equal("/dev/full", new FileInfo(kept(temp)).LinkTarget);
        else Assert.True(standsAs(kind, kept(temp)), kind + " was not kept as it stood");
    }

    // What cannot be moved aside (a disk mounted there) fails its write at once, told to its report;
    // the writes queued behind it land, and the flush ends.
    [MountFact]
    public void AWriteWhosePlaceCannotBeClearedFailsAtOnceAndHoldsBackNoOtherWrite()
    {
        BackgroundFileWriter.Enabled = true;
        var a = folder.Write("zdb_Goods", "a0");
        var b = folder.Write("zdb_Progress", "b0");
        using var stuck = UnmovableFolder.At(AtomicFile.TempPathFor(a));
        Assert.NotNull(stuck);
        using var log = new LogCapture();
        var failures = new List<Exception>();
        BackgroundFileWriter.Write(a, () => utf8("a1"), e => { lock (failures) failures.Add(e); });
        BackgroundFileWriter.Write(b, () => utf8("b1"));
        BackgroundFileWriter.Flush();
        Assert.Contains("cannot be moved aside", Assert.Single(failures).Message, StringComparison.Ordinal);
        Assert.Equal(("a0", "b1"), (File.ReadAllText(a), File.ReadAllText(b)));
    }

    // A line added to a file of the program's own: a regular file takes it at its end; whatever else
    // stands there (planted between two lines) is set aside and the line starts a file of its own.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnAppendWritesOnlyIntoARegularFileAndSetsAsideAnythingElse(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = folder.PathOf("events.jsonl");
        OwnFile.Append(path, utf8("one\n"), "Test");
        OwnFile.Append(path, utf8("two\n"), "Test");
        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
        File.Delete(path);
        plant(kind, path);
        HostileFiles.Guarded(path, () => OwnFile.Append(path, utf8("three\n"), "Test"));
        Assert.Equal("three\n", File.ReadAllText(path));
        Assert.Equal(UnixFileType.Kind.Regular, UnixFileType.Of(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.True(standsAs(kind, kept(path)), kind + " was not kept as it stood");
        if (kind == "link") Assert.Equal("theirs", File.ReadAllText(outside.PathOf("theirs")));
        Assert.False(File.Exists(outside.PathOf("none")));
    }

    // A pipe whose reader holds it open takes a writer's open at once: only the look at what was
    // opened keeps the line out of it. The line starts a file of its own and the pipe is set aside.
    [Fact]
    public void AnAppendToAPipeSomeoneReadsSetsItAsideAndTheLineLandsInAFileOfItsOwn()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = folder.PathOf("events.jsonl");
        using var reader = HostileFiles.FifoWithReader(path);
        HostileFiles.Guarded(path, () => OwnFile.Append(path, utf8("one\n"), "Test"));
        Assert.Empty(reader.ReadAvailable());
        Assert.Equal(UnixFileType.Kind.Regular, UnixFileType.Of(path));
        Assert.Equal("one\n", File.ReadAllText(path));
        Assert.Equal(UnixFileType.Kind.Pipe, UnixFileType.Of(kept(path)));
    }
}
