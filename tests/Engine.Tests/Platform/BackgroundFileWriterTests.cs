/*
 * Tests saves made on a writer thread, from the queue itself up to what the player is told. Each
 * test starts a run of its own with the writer on, queues writes whose bytes come from a callback,
 * and calls Flush or WaitFor before it looks at the disk. Events block a callback where a test
 * needs writes to pile up behind it. The later tests go through the preferences store and
 * SaveFailures, where a failure passes through a frame step before the notice hears of it.
 */
using System.Text;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>The writer thread of saves: order, the last write winning, waiting readers, failures, preferences.</summary>
public sealed class BackgroundFileWriterTests : IDisposable
{
    private readonly TempFolder folder = new("facetra-writer");

    // A run of the test's own: the writer it turns on is the run's.
    public BackgroundFileWriterTests()
    {
        // The run has to be started first: Enabled belongs to the current run, so turning it on
        // earlier would set it for the run before.
        RunState.StartNext();
        BackgroundFileWriter.Enabled = true;
    }

    public void Dispose()
    {
        // The writer is turned off before the folder is removed, as the paths it was given lie in
        // there.
        BackgroundFileWriter.Enabled = false;
        folder.Dispose();
    }

    private static byte[] utf8(string s) => Encoding.UTF8.GetBytes(s);

    // Turned on in this run, the writer is this run's: another run's stays off and writes at once.
    [Fact]
    public void AWriterTurnedOnInOneRunLeavesAnotherRunsOff()
    {
        var path = folder.PathOf("other-run");
        Assert.True(BackgroundFileWriter.Enabled);
        // The file is read right after Write with no Flush between, so the "x" shows that the
        // other run wrote on the spot.
        Assert.Equal((false, "x"), WorkerThread.RunOutsideFlow(() =>
        {
            RunState.StartNext();
            BackgroundFileWriter.Write(path, () => utf8("x"));
            return (BackgroundFileWriter.Enabled, File.ReadAllText(path));
        }));
    }

    [Fact]
    public void WritesLandInTheOrderGivenAndAWaitingWriteOfAPathIsReplacedByTheLaterOne()
    {
        string a = folder.PathOf("a"), b = folder.PathOf("b"), c = folder.PathOf("c");
        // The callbacks run on the writer's thread, hence the lock around each Add.
        var order = new List<string>();
        using var hold = new ManualResetEventSlim();
        // The first write holds the writer while the others queue behind it.
        BackgroundFileWriter.Write(a, () => { Assert.True(hold.Wait(Blocking.Limit)); lock (order) order.Add("a"); return utf8("a1"); });
        // This callback is never run: the later write of the same path replaces it before the
        // writer gets there, so "b1" is missing from the order.
        BackgroundFileWriter.Write(b, () => { lock (order) order.Add("b1"); return utf8("b1"); });
        BackgroundFileWriter.Write(c, () => { lock (order) order.Add("c"); return utf8("c1"); });
        BackgroundFileWriter.Write(b, () => { lock (order) order.Add("b2"); return utf8("b2"); });
        // The writer is still held by the first write, so nothing queued behind it can have
        // reached the disk.
        Assert.False(File.Exists(b));
        hold.Set();
        BackgroundFileWriter.Flush();
        // The replacing write takes the place of the one it replaced: b2 was given after c but is
        // written before it.
        Assert.Equal(new[] { "a", "b2", "c" }, order);
        Assert.Equal(("a1", "b2", "c1"), (File.ReadAllText(a), File.ReadAllText(b), File.ReadAllText(c)));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    // The outcome comes after the failure report; a write replaced while waiting hears the later one's.
    [Fact]
    public void EachWriteIsToldOnceHowItEndedAndOneReplacedWhileWaitingHearsTheWriteThatReplacedIt()
    {
        string a = folder.PathOf("a"), full = folder.PathOf("full");
        var told = new List<string>();
        void tell(string what) { lock (told) told.Add(what); }
        // Turns an outcome into a word: null means the write landed, an IOException counts as the
        // full disk, and anything else is given by its type's name, so that an unexpected failure
        // shows in the comparison.
        Action<Exception?> outcome(string name) => e => tell(name + (e == null ? " landed" : e is IOException ? " full" : " " + e.GetType().Name));
        using var hold = new ManualResetEventSlim();
        BackgroundFileWriter.Write(folder.PathOf("hold"), () => { Assert.True(hold.Wait(Blocking.Limit)); return utf8("h"); });
        // This text never reaches the disk, yet its outcome is "landed", because the write that
        // replaced it landed.
        BackgroundFileWriter.Write(a, () => utf8("a1"), null, outcome("a1"));
        BackgroundFileWriter.Write(a, () => utf8("a2"), null, outcome("a2"));
        // The write meets a full disk.
        using var disk = new TestSupport.FailingWrite(AtomicFile.TempPathFor(full), "full");
        // The third argument hears of a failure only, the fourth hears the outcome either way.
        // Both are given here to pin which comes first.
        BackgroundFileWriter.Write(full, () => utf8("f"), _ => tell("f reported"), outcome("f"));
        // Being queued, or replaced while queued, is not an outcome: nothing may be told before
        // the writer goes on.
        Assert.Empty(told);
        hold.Set();
        BackgroundFileWriter.Flush();
        Assert.Equal(new[] { "a1 landed", "a2 landed", "f reported", "f full" }, told);
        Assert.Equal("a2", File.ReadAllText(a));
        Assert.False(File.Exists(full));

        // With the writer off the write lands at once, and is told so at once.
        Assert.Equal("b landed", WorkerThread.RunOutsideFlow(() =>
        {
            RunState.StartNext();
            // Set by the callback before Write returns; had the outcome come later, null would be
            // returned here and the comparison would fail.
            string? heard = null;
            BackgroundFileWriter.Write(folder.PathOf("b"), () => utf8("b"), null, e => heard = e == null ? "b landed" : "b failed");
            return heard;
        }));
    }

    [Fact]
    public void AReaderWaitsForTheWriteOfItsFileUnderWay()
    {
        var path = folder.Write("table", "old");
        using var started = new ManualResetEventSlim();
        // The pause keeps the write unfinished after it has signalled its start, so the reader
        // below really has something to wait for.
        BackgroundFileWriter.Write(path, () => { started.Set(); RealTime.Pause(50); return utf8("new"); });
        // Makes sure that the write is under way and no longer just queued when WaitFor is called.
        Assert.True(started.Wait(Blocking.Limit));
        BackgroundFileWriter.WaitFor(path);
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void AWriterHeldPastTheLimitFailsTheWaitClearlyAndAnAsyncWaitLeavesItsCallerFree()
    {
        var path = folder.Write("table", "old");
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The write cannot end until release is set, so both short waits below are bound to run
        // out.
        BackgroundFileWriter.Write(path, () => { started.Set(); Assert.True(release.Wait(Blocking.Limit)); return utf8("new"); });
        Assert.True(started.Wait(Blocking.Limit));
        // Running out of time is an error and not a quiet return: a caller that went on would read
        // the old text as if it were the new.
        var error = Assert.Throws<IOException>(() => BackgroundFileWriter.WaitFor(path, TimeSpan.FromMilliseconds(20)));
        Assert.Contains("still being written", error.Message);
        Assert.Throws<IOException>(() => BackgroundFileWriter.Flush(TimeSpan.FromMilliseconds(20)));
        // The async wait hands back an unfinished task at once, where the plain wait would have
        // blocked this thread and release could not be set.
        var waiting = BackgroundFileWriter.WaitForAsync(path);
        Assert.False(waiting.IsCompleted);
        release.Set();
        Assert.True(RealTime.EndsWithin(waiting, Blocking.Limit));
        // The waits that gave up did not cancel the write; it still lands once it is released.
        Assert.Equal("new", File.ReadAllText(path));
    }

    [Fact]
    public void AFailedWriteIsReportedLeavesTheOldFileAndLaterWritesStillLand()
    {
        var path = folder.Write("table", "old");
        var other = folder.PathOf("other");
        Exception? failure = null;
        // The callback itself throws, so the write fails before there are any bytes to store.
        // Without a failure callback to look at, the caller would not learn of it from Write,
        // which has already returned.
        BackgroundFileWriter.Write(path, () => throw new IOException("disk gone"), e => failure = e);
        BackgroundFileWriter.Write(other, () => utf8("fine"));
        // The flush must come before failure is read, as that is set on the writer's thread.
        BackgroundFileWriter.Flush();
        Assert.Equal("disk gone", failure?.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal("fine", File.ReadAllText(other));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
    }

    [Fact]
    public void TurnedOffItWritesAtOnceAndThrowsToTheCaller()
    {
        BackgroundFileWriter.Enabled = false;
        var path = folder.PathOf("table");
        BackgroundFileWriter.Write(path, () => utf8("now"));
        Assert.Equal("now", File.ReadAllText(path));
        // With the writer off, the exception from the callback comes straight out of Write, on the
        // caller's own thread.
        Assert.Throws<IOException>(() => BackgroundFileWriter.Write(path, () => throw new IOException("no")));
        Assert.Equal("now", File.ReadAllText(path));
    }

    [Fact]
    public void PreferencesSavedInTheBackgroundAreReadBackAndAnUnchangedSaveWritesNothing()
    {
        using var h = new HeadlessHost();
        var store = h.Host.Preferences;
        store.Open(folder.Path);
        store.SetString("level", "7");
        store.Save();
        var path = Path.Combine(folder.Path, Preferences.FileName);
        BackgroundFileWriter.Flush();
        var written = File.GetLastWriteTimeUtc(path);
        // The file's time is moved back five minutes, so that a second write would show even where
        // the file system keeps coarse times.
        File.SetLastWriteTimeUtc(path, written.AddMinutes(-5));
        store.Save();
        BackgroundFileWriter.Flush();
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(path));
        store.SetString("level", "8");
        // Neither Save nor Flush is called for the "8": closing has to store it, and opening has
        // to find it although the write went to the writer.
        store.Close();
        store.Open(folder.Path);
        Assert.Equal("8", store.GetString("level"));
    }

    [Fact]
    public void APreferencesWriteThatFailsOnTheWritersThreadIsReportedAndWrittenAgainAfterTheNextChange()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var store = h.Host.Preferences;
        store.Open(folder.Path);
        var path = Path.Combine(folder.Path, Preferences.FileName);
        var tmp = AtomicFile.TempPathFor(path);
        // The temporary file meets a full disk.
        var disk = new TestSupport.FailingWrite(tmp, "full");
        store.SetString("level", "7");
        store.Save();
        // The flush lets the write fail on the writer's thread, and the step gives the run a frame
        // before the log is checked.
        BackgroundFileWriter.Flush();
        h.Step();
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("[Preferences] saving", StringComparison.Ordinal));
        Assert.False(File.Exists(path));
        disk.Dispose();
        // Not again until something changes; then the values kept in memory are written.
        h.Step();
        BackgroundFileWriter.Flush();
        Assert.False(File.Exists(path));
        store.SetString("level", "8");
        // No Save here: a changed value is written by the frame step alone.
        h.Step();
        BackgroundFileWriter.Flush();
        Assert.Contains("\"8\"", File.ReadAllText(path));
        // The frame without a change and the write that succeeded added no error of their own.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void FailedPreferenceSavesAreSaidToThePlayerOnceARunAlsoWhenTheNoticeComesLater()
    {
        using var h = new HeadlessHost();
        var store = h.Host.Preferences;
        store.Open(folder.Path);
        var tmp = AtomicFile.TempPathFor(Path.Combine(folder.Path, Preferences.FileName));
        // The folder refuses the temporary file: every save fails.
        using var refused = new TestSupport.FailingWrite(tmp);
        var said = new List<string>();
        // A new value in every round makes each save a real write, since an unchanged one would
        // write nothing and could not fail.
        for (int i = 0; i < 3; i++)
        {
            store.SetString("level", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            store.Save();
            BackgroundFileWriter.Flush();
            h.Step();
            store.Save();
            h.Step();
            // The scene's notice is set after the first failure: it hears of that one.
            if (i == 0) SaveFailures.SetNotice(h.Host, said.Add);
        }
        // Three rounds of failing saves end in one message.
        var reason = Assert.Single(said);
        // What the player can act on, in words; the paths stay in the log.
        Assert.StartsWith("Settings: ", reason);
        Assert.DoesNotContain(folder.Path, reason);
        Assert.True(SaveFailures.Said(h.Host));
    }

    [Fact]
    public void AFailureIsToldInTheWordsSetWhenItIsSaid()
    {
        using var h = new HeadlessHost();
        var said = new List<string>();
        var path = folder.PathOf("zdb_BuildingGP");
        // The temporary file meets a full disk.
        IOException error;
        using (new TestSupport.FailingWrite(AtomicFile.TempPathFor(path), "full"))
            error = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "stars"));
        SaveFailures.Report(h.Host, AtomicFile.TempPathFor(path), error);
        h.Step();
        // The words are set after the failure was reported and stepped, but before a notice
        // exists, so they can count only if they are looked up when it is said.
        SaveFailures.SetWords(h.Host, id => id == "save_what_stars" ? "Sternpunkte" : "");
        SaveFailures.SetNotice(h.Host, said.Add);
        // The lookup answers "" for the ids of the reasons, and those keep their built-in English,
        // which gives a translated name before an English reason. On Windows the disk is not
        // recognised as full from this error, so the general reason is expected.
        Assert.Equal(["Sternpunkte: " + (OperatingSystem.IsWindows() ? "the file could not be written." : "the disk is full.")], said);
    }

    [Theory]
    [InlineData("StaticArtEntity", "denied", "Progress: the data folder cannot be written.", "save_what_progress")]
    [InlineData("BuildingGP", "full", "Star points: the disk is full.", "save_what_stars")]
    [InlineData("/data/Facetra/zdb_Prefs.tmp", "other", "Settings: the file could not be written.", "save_what_settings")]
    [InlineData("/data/Facetra/prefs.json", "other", "Settings: the file could not be written.", "save_what_settings")]
    [InlineData("ZELSYSTEM", "other", "Game data: the file could not be written.", "save_what_data")]
    [InlineData("/data/Facetra/zdb_EditorArt.tmp", "other", "zdb_EditorArt: the file could not be written.", null)]
    // A group's failure, told to each of its files, names the one whose write failed.
    [InlineData("BuildingGP", "full in /data/Facetra/zdb_StaticArtEntity.tmp", "Progress: the disk is full.", "save_what_progress")]
    [InlineData("BuildingGP", "denied in /data/Facetra/zdb_StaticArtEntity", "Progress: the data folder cannot be written.", "save_what_progress")]
    [InlineData("StaticArtEntity", "full in /data/Facetra/prefs.json.tmp", "Settings: the disk is full.", "save_what_settings")]
    [InlineData("StaticArtEntity", "full in /data/Facetra/save-group.journal", "The save group: the disk is full.", "save_what_group")]
    public void AFailedSaveIsDescribedByWhatItHoldsAndWhyNeverByItsPath(string what, string why, string expected, string? whatId)
    {
        // The error number 28 stands for a full disk on Unix systems, so these cases do not hold
        // on Windows.
        if (why.StartsWith("full", StringComparison.Ordinal) && OperatingSystem.IsWindows()) return;
        var cause = why.Split(" in ")[0];
        // The messages carry full paths on purpose: the expected texts hold none of them, so the
        // description cannot be taken from the exception's own words.
        Exception error = cause switch
        {
            "denied" => new UnauthorizedAccessException("Access to the path '/data/Facetra/zdb_StaticArtEntity.tmp' is denied."),
            "full" => new IOException("No space left on device : '/data/Facetra/zdb_BuildingGP.tmp'", 28),
            _ => new IOException("Is a directory : '/data/Facetra/x.tmp'"),
        };
        // The wrapper names the file that really failed, and that name wins over the one reported.
        // For "BuildingGP" with "full in /data/Facetra/zdb_StaticArtEntity.tmp" the answer is
        // "Progress", not "Star points".
        if (why.Contains(" in ", StringComparison.Ordinal)) error = new SaveGroupException(why.Split(" in ")[1], error);
        Assert.Equal(expected, SaveFailures.Describe(what, error));
        // A notice that says what could not be saved in its own words hears which it was.
        using var h = new HeadlessHost();
        var said = new List<(string, string?)>();
        SaveFailures.SetNotice(h.Host, (reason, heard) => said.Add((reason, heard)));
        SaveFailures.Report(h.Host, what, error);
        h.Step();
        // The id is null where the name has no words of its own: zdb_EditorArt is called by its
        // file name, without the folder and the .tmp.
        Assert.Equal([(expected, whatId)], said);
    }

    // A failure reported before any notice is set is said to the first one set, which hears what failed.
    [Fact]
    public void AFailureReportedBeforeTheNoticeIsSetStillNamesWhatFailed()
    {
        using var h = new HeadlessHost();
        SaveFailures.Report(h.Host, "BuildingGP", new UnauthorizedAccessException("denied"));
        // The frame passes with no notice set, so the failure has to be kept for the one set
        // below.
        h.Step();
        var said = new List<(string, string?)>();
        SaveFailures.SetNotice(h.Host, (reason, what) => said.Add((reason, what)));
        Assert.Equal([("Star points: the data folder cannot be written.", "save_what_stars")], said);
    }

    // A notice taken down by its owner is let go, so a later failure reaches the next notice set; a
    // take-down by another owner leaves the notice in place.
    [Theory]
    [InlineData("one", "own")]
    [InlineData("two", "own")]
    [InlineData("one", "other")]
    public void ANoticeTakenDownByItsOwnerIsLetGoAndTheNextOneHearsLaterFailures(string kind, string takenDownBy)
    {
        using var h = new HeadlessHost();
        var said = new List<string>();
        // Both delegates are kept in variables, because the take-down has to pass the same one
        // that was set to count as its owner.
        Action<string> first = r => said.Add("first " + r);
        Action<string, string?> firstWithWhat = (r, _) => said.Add("first " + r);
        // SetNotice takes a callback with or without the id of what failed, and the take-down is
        // tested for both forms.
        if (kind == "one") SaveFailures.SetNotice(h.Host, first);
        else SaveFailures.SetNotice(h.Host, firstWithWhat);
        if (takenDownBy == "own" && kind == "one") SaveFailures.SetNotice(h.Host, null, first);
        else if (takenDownBy == "own") SaveFailures.SetNotice(h.Host, null, firstWithWhat);
        else SaveFailures.SetNotice(h.Host, null, (Action<string>)(r => said.Add("other " + r)));
        SaveFailures.Report(h.Host, "Prefs", new UnauthorizedAccessException("denied"));
        h.Step();
        if (takenDownBy == "other")
        {
            // The stranger's take-down changed nothing, so the first notice hears the failure in
            // the step.
            Assert.Equal(["first Settings: the data folder cannot be written."], said);
            return;
        }
        Assert.Empty(said);
        // No step follows: a failure that found no notice is said while the next one is being set.
        SaveFailures.SetNotice(h.Host, r => said.Add("next " + r));
        Assert.Equal(["next Settings: the data folder cannot be written."], said);
    }
}
