/*
 * Checks how preference values travel between memory and a JSON file, including when that file is
 * damaged or cannot be replaced. The static Preferences calls act on the current host, so a host
 * must exist before a test opens the folder. Changes reach the disk through Save, a host step or
 * the end of the host, and most tests then open the folder again so that the assertions read
 * stored values. Some tests plant a file before opening; others make the replacement fail through
 * GroupStep or FailingWrite. Trouble with the file is looked for in the captured log, since Open
 * and Step carry on instead of throwing.
 */
using TestSupport;

namespace Engine.Tests.Platform;

// Preferences belong to a frame host: each test has its own host and folder, so nothing is shared.
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new("facetra-prefs");
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The host goes first because its end can still write pending changes into the folder,
        // which must exist until then.
        host.Dispose();
        folder.Dispose();
    }

    private string Dir => folder.Path;
    private string FilePath => Path.Combine(Dir, Preferences.FileName);

    [Fact]
    public void ValuesOfEachKindSurviveASaveAndReopen()
    {
        Preferences.Open(Dir);
        Preferences.SetString("name", "Zoë \"q\"");
        Preferences.SetInt("count", -42);
        Preferences.SetFloat("volume", 0.25f);
        // Set and deleted before the same save, so the key must not reach the file at all.
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Preferences.Close();

        Preferences.Open(Dir);
        Assert.Equal("Zoë \"q\"", Preferences.GetString("name"));
        Assert.Equal(-42, Preferences.GetInt("count"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        // The key exists but holds the integer -42; reading it as a string gives the fallback, not
        // "-42".
        Assert.Equal("fallback", Preferences.GetString("count", "fallback"));
    }

    [Fact]
    public void PreferencesSavedInAGroupThatWaitsToLandOpenWithTheGroupsValues()
    {
        Preferences.Open(Dir);
        Preferences.SetInt("level", 5);
        Preferences.Save();
        // Saved with another file; the preferences' file cannot be replaced.
        BackgroundFileWriter.GroupStep = s => { if (s == "rename " + FilePath) throw new IOException("stuck"); };
        try
        {
            // Writes made inside the group land together when this block ends. The rename of the
            // preferences file then throws, so level 6 stays waiting while the file still holds 5.
            using (BackgroundFileWriter.Together())
            {
                Preferences.SetInt("level", 6);
                Preferences.Save();
                BackgroundFileWriter.Write(Path.Combine(Dir, "zdb_Goods"), () => "stars"u8.ToArray(), _ => { });
            }
            Preferences.Close();
            Assert.Contains("5", File.ReadAllText(FilePath));
            // Opened while the rename still fails: the value must come from the waiting group, as
            // the file itself would give 5.
            Preferences.Open(Dir);
            Assert.Equal(6, Preferences.GetInt("level"));
        }
        finally { BackgroundFileWriter.GroupStep = null; }
    }

    [Fact]
    public void ACrashBetweenWritingTheTemporaryFileAndRenamingItKeepsTheOldValues()
    {
        Preferences.Open(Dir);
        Preferences.SetInt("level", 5);
        Preferences.Save();
        Preferences.Close();
        // The crash: a new (even half-written) temporary file that never replaced the real one.
        File.WriteAllText(AtomicFile.TempPathFor(FilePath), "{\"level\": 6, \"ha");

        Preferences.Open(Dir);
        Assert.Equal(5, Preferences.GetInt("level"));
        // Saving must also work with the leftover in the way, and must leave no temporary file
        // behind.
        Preferences.SetInt("level", 7);
        Preferences.Save();
        Preferences.Close();
        Preferences.Open(Dir);
        Assert.Equal(7, Preferences.GetInt("level"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(FilePath)));
    }

    [Fact]
    public void ACorruptFileIsReportedAndKeptAsideInsteadOfBeingOverwritten()
    {
        File.WriteAllText(FilePath, "{ not json");
        using var log = new LogCapture();
        Preferences.Open(Dir);
        Assert.True(log.Contains("cannot read", LogLevel.Error));
        Assert.False(Preferences.HasKey("x"));
        Preferences.SetInt("x", 1);
        Preferences.Save();
        var aside = Directory.GetFiles(Dir, Preferences.FileName + ".corrupt-*");
        // Exactly one copy set aside, with the unreadable text unchanged, so nothing the user had
        // is lost when the new file is written.
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(aside)));
        Assert.Contains("\"x\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void ChangesAreWrittenAtTheEndOfTheFrameTheyHappenIn()
    {
        Preferences.Open(Dir);
        Preferences.SetString("k", "v");
        // A change alone touches only memory; the step below is what writes it, without a call to
        // Save.
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Contains("\"v\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void EachHostKeepsItsOwnPreferencesAndNoneWithoutAHost()
    {
        Preferences.Open(Dir);
        Preferences.SetInt("level", 3);
        using var other = new TempFolder("facetra-prefs");
        using (var second = new HeadlessHost())
        {
            // The second host has preferences of its own, in the folder it opened.
            second.Host.Preferences.Open(other.Path);
            // The static calls now go to the newer host, so the 3 set through the first one is not
            // visible here.
            Assert.False(Preferences.HasKey("level"));
            Preferences.SetInt("level", 9);
        }
        // Read through the first host itself, because ending the second leaves no current host for
        // the static calls to use.
        Assert.Equal(3, host.Host.Preferences.GetInt("level"));
        // Neither Save nor a step ran on the second host, so its 9 was written when it was
        // disposed.
        Assert.Contains("9", File.ReadAllText(other.PathOf(Preferences.FileName)));
        Assert.Null(FrameHost.Current);
        Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("level"));
    }

    [Fact]
    public void AKeyGivenTwiceKeepsItsLaterValueAndTheFileIsKeptAside()
    {
        const string text = "{\"a\": 1, \"a\": 2, \"b\": \"x\"}";
        File.WriteAllText(FilePath, text);
        using var log = new LogCapture();
        Preferences.Open(Dir);
        Assert.Equal(2, Preferences.GetInt("a"));
        Assert.Equal("x", Preferences.GetString("b"));
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("'a' appears more than once"));
        Preferences.SetInt("c", 3);
        host.Step();
        // The copy must equal the planted text, first "a" included, since the rewritten file can
        // hold only the later value.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(Dir, Preferences.FileName + ".corrupt-*"))));
        Preferences.Close();
        Preferences.Open(Dir);
        Assert.Equal((2, "x", 3), (Preferences.GetInt("a"), Preferences.GetString("b"), Preferences.GetInt("c")));
    }

    [Fact]
    public void AValueThatIsNotValidTextIsReportedOnceAndTreatedAsMissing()
    {
        // The doubled backslash puts the JSON escape itself in the file. It names a low surrogate
        // with no high one before it, which is well-formed JSON but not valid Unicode text.
        File.WriteAllText(FilePath, "{\"k\": \"\\uDC00\", \"level\": 3}");
        using var log = new LogCapture();
        Preferences.Open(Dir);
        Assert.False(Preferences.HasKey("k"));
        Assert.Equal("none", Preferences.GetString("k", "none"));
        Assert.Equal(3, Preferences.GetInt("level"));
        // Changes, frames, saves and the close all go on as usual.
        Preferences.SetInt("x", 1);
        host.Step(3);
        Preferences.Save();
        Preferences.Close();
        // One error in total across the load, three frames, the save and the close, so the bad
        // value is not reported again on each write.
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("'k'"));
        Preferences.Open(Dir);
        Assert.Equal((1, 3), (Preferences.GetInt("x"), Preferences.GetInt("level")));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreSavedAndReadBackWithoutStoppingOtherSaves(float value)
    {
        Preferences.Open(Dir);
        Preferences.SetFloat("f", value);
        Preferences.SetInt("other", 5);
        host.Step();
        // A second change in a later frame shows that the non-finite value, still held, does not
        // block the saves that follow.
        Preferences.SetInt("later", 6);
        host.Step();
        Preferences.Close();
        Preferences.Open(Dir);
        // JSON has no number for these values. The NaN case can pass because Assert.Equal compares
        // with Equals, under which NaN equals NaN, unlike the == operator.
        Assert.Equal(value, Preferences.GetFloat("f"));
        Assert.Equal((5, 6), (Preferences.GetInt("other"), Preferences.GetInt("later")));
    }

    [Fact]
    public void AFailingSaveIsReportedOnceAndTriedAgainAtTheNextChange()
    {
        using var log = new LogCapture();
        Preferences.Open(Dir);
        // A file that cannot be replaced (whatever is planted at its place is set aside): every
        // write fails when it replaces the file.
        var refused = new FailingWrite(FilePath);
        Preferences.SetInt("level", 4);
        // Sixty frames with the fault in place must give a single error, not one per frame.
        host.Step(60);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("saving") && m.Contains("fails"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(FilePath)));

        refused.Dispose();
        // The fault is gone, but frames without a new change do not retry, so there is still no
        // file.
        host.Step(5);
        Assert.False(File.Exists(FilePath));
        // This change triggers the retry, which writes everything held: level 4 from the failed
        // save as well as stars 9.
        Preferences.SetInt("stars", 9);
        host.Step();
        Assert.True(log.Contains("works again", LogLevel.Info));
        Preferences.Close();
        Preferences.Open(Dir);
        Assert.Equal((4, 9), (Preferences.GetInt("level"), Preferences.GetInt("stars")));
    }

    [Fact]
    public void AChangeKeptAfterAFailedSaveIsWrittenWhenTheRunEnds()
    {
        Preferences.Open(Dir);
        var refused = new FailingWrite(FilePath);
        Preferences.SetInt("level", 4);
        host.Step();
        refused.Dispose();
        // No change follows the failed save, so only the quit can bring level to disk.
        host.Host.Quit();
        Assert.Contains("\"level\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AStaleTemporaryFileIsNeverReadAsThePreferences()
    {
        // A save killed before its rename, with no file of its own yet: the text may be cut short.
        File.WriteAllText(AtomicFile.TempPathFor(FilePath), "{\"level\": 6}");
        Preferences.Open(Dir);
        Assert.False(Preferences.HasKey("level"));
        // Removed by the load itself: a run that never saves leaves nothing of the crash behind.
        Assert.False(File.Exists(AtomicFile.TempPathFor(FilePath)));
        // A real save after the cleanup must not pick up anything from the stale text, so "level"
        // stays out of the new file.
        Preferences.SetInt("x", 1);
        Preferences.Save();
        Assert.False(File.Exists(AtomicFile.TempPathFor(FilePath)));
        Assert.DoesNotContain("level", File.ReadAllText(FilePath));
    }
}
