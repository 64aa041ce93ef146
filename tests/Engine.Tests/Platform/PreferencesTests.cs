using TestSupport;

namespace Engine.Tests.Platform;

// Preferences belong to a frame host: each test has its own host and folder, so nothing is shared.
public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new("facetra-prefs");
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private string dir => folder.Path;
    private string FilePath => Path.Combine(dir, Preferences.FileName);

    [Fact]
    public void ValuesOfEachKindSurviveASaveAndReopen()
    {
        Preferences.Open(dir);
        Preferences.SetString("name", "Zoë \"q\"");
        Preferences.SetInt("count", -42);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Preferences.Close();

        Preferences.Open(dir);
        Assert.Equal("Zoë \"q\"", Preferences.GetString("name"));
        Assert.Equal(-42, Preferences.GetInt("count"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));
        Assert.Equal("fallback", Preferences.GetString("count", "fallback"));
    }

    [Fact]
    public void ACrashBetweenWritingTheTemporaryFileAndRenamingItKeepsTheOldValues()
    {
        Preferences.Open(dir);
        Preferences.SetInt("level", 5);
        Preferences.Save();
        Preferences.Close();
        // The crash: a new (even half-written) temporary file that never replaced the real one.
        File.WriteAllText(AtomicFile.TempPathFor(FilePath), "{\"level\": 6, \"ha");

        Preferences.Open(dir);
        Assert.Equal(5, Preferences.GetInt("level"));
        Preferences.SetInt("level", 7);
        Preferences.Save();
        Preferences.Close();
        Preferences.Open(dir);
        Assert.Equal(7, Preferences.GetInt("level"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(FilePath)));
    }

    [Fact]
    public void ACorruptFileIsReportedAndKeptAsideInsteadOfBeingOverwritten()
    {
        File.WriteAllText(FilePath, "{ not json");
        using var log = new LogCapture();
        Preferences.Open(dir);
        Assert.True(log.Contains("cannot read", LogLevel.Error));
        Assert.False(Preferences.HasKey("x"));
        Preferences.SetInt("x", 1);
        Preferences.Save();
        var aside = Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*");
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(aside)));
        Assert.Contains("\"x\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void ChangesAreWrittenAtTheEndOfTheFrameTheyHappenIn()
    {
        Preferences.Open(dir);
        Preferences.SetString("k", "v");
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Contains("\"v\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void EachHostKeepsItsOwnPreferencesAndNoneWithoutAHost()
    {
        Preferences.Open(dir);
        Preferences.SetInt("level", 3);
        using var other = new TempFolder("facetra-prefs");
        using (var second = new HeadlessHost())
        {
            // The second host has preferences of its own, in the folder it opened.
            second.Host.Preferences.Open(other.Path);
            Assert.False(Preferences.HasKey("level"));
            Preferences.SetInt("level", 9);
        }
        Assert.Equal(3, host.Host.Preferences.GetInt("level"));
        Assert.Contains("9", File.ReadAllText(other.PathOf(Preferences.FileName)));
        Assert.Null(FrameHost.Current);
        Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("level"));
    }
}
