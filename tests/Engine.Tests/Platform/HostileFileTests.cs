using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// What stands where a file the program reads whole should be: a pipe (which would hold the start),
/// a folder, a link to an endless device, a loop of links, a file past its bound, a file cut short.
/// Each reader reports it and goes on as with a damaged file.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder folder = new("facetra-hostile");

    public void Dispose()
    {
        Settings.Reset();
        folder.Dispose();
    }

    public static TheoryData<string> Kinds() => new() { "fifo", "folder", "zero", "loop", "oversize", "truncated" };

    [Theory]
    [InlineData("fifo", "it is not a regular file (a pipe, a device or a socket)")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("zero", "it is not a regular file (a pipe, a device or a socket)")]
    [InlineData("loop", "its symbolic links lead round in a loop")]
    [InlineData("oversize", "it is 101 bytes, more than the 100 bytes such a file may hold")]
    public void OnlyARegularFileWithinItsBoundIsRead(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = HostileFiles.Make(kind, folder.PathOf("file.json"), 100, "{}");
        var e = Assert.ThrowsAny<IOException>(() => HostileFiles.Guarded(path, () => BoundedFile.ReadAllText(path, 100)));
        Assert.Equal($"{path} is not read: {reason}", e.Message);
        // What is no file at all is told apart from a file too large: a restart does not mend it.
        Assert.Equal(kind == "oversize" ? typeof(IOException) : typeof(NotAFileException), e.GetType());
        Assert.True(BoundedFile.Exists(path));

        var good = folder.Write("good.json", "\uFEFF{\"a\": \"Zoë\"}");
        Assert.Equal("{\"a\": \"Zoë\"}", BoundedFile.ReadAllText(good, 100));
        Assert.Throws<FileNotFoundException>(() => BoundedFile.ReadAllText(folder.PathOf("none.json"), 100));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ASettingsOverrideThatDoesNotReadIsReportedAndThePackagedValuesHold(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var packaged = folder.Write("packaged.json", "{\"a\": \"packaged\", \"b\": \"packaged\"}");
        var path = HostileFiles.Make(kind, folder.PathOf("data/settings.json"), Settings.MaxFileBytes, "{\"a\": \"override\"}");
        using var log = new LogCapture();
        HostileFiles.Guarded(path, () => Settings.Load(packaged, path));
        Assert.Equal("packaged", Settings.GetString("a"));
        Assert.Equal("packaged", Settings.GetString("b"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[Settings] cannot read " + path + ": ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void PreferencesThatDoNotReadAreReportedStartFromDefaultsAndAreKeptAsideAtTheNextSave(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        var path = HostileFiles.Make(kind, folder.PathOf(Preferences.FileName), PreferenceStore.MaxFileBytes, "{\"x\": 5}");
        using var log = new LogCapture();
        HostileFiles.Guarded(path, () => Preferences.Open(folder.Path));
        Assert.True(log.Contains("[Preferences] cannot read " + path, LogLevel.Error));
        Assert.False(Preferences.HasKey("x"));

        Preferences.SetInt("y", 1);
        Preferences.Save();
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(true, UnixFileType.IsRegular(path));
        Assert.Contains("\"y\"", File.ReadAllText(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ACredentialFileThatDoesNotReadIsReportedAndSetAsideBeforeTheNextWrite(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TestDataFolder("facetra-hostile-credentials");
        var path = HostileFiles.Make(kind, CredentialStore.FilePath, CredentialStore.MaxFileBytes, "{\"adminpw\": \"kept\"}");
        using var log = new LogCapture();
        Assert.Equal("", HostileFiles.Guarded(path, () => CredentialStore.Get("adminpw")));
        Assert.True(log.Contains("[CredentialStore] " + path + " does not read", LogLevel.Error));
        CredentialStore.Set("adminpw", "fresh");
        Assert.Equal("fresh", CredentialStore.Get("adminpw"));
        Assert.Single(Directory.GetFileSystemEntries(data.Folder, CredentialStore.FileName + ".unread-*"));
    }

    // A file the program keeps is never read through a link, whatever it leads to; others (the
    // settings a user writes, packaged files) may be links.
    [Fact]
    public void AFileReadAsTheProgramsOwnIsNeverReadThroughALink()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var elsewhere = new TempFolder("facetra-hostile-elsewhere");
        var theirs = elsewhere.Write("theirs.json", "{\"x\": 5}");
        var path = folder.PathOf("file.json");
        File.CreateSymbolicLink(path, theirs);
        var e = Assert.Throws<NotAFileException>(() => BoundedFile.ReadAllText(path, 100, noLinks: true));
        Assert.Equal($"{path} is not read: it is a symbolic link", e.Message);
        Assert.Equal("{\"x\": 5}", BoundedFile.ReadAllText(path, 100));
        Assert.Equal("{\"x\": 5}", BoundedFile.ReadAllText(theirs, 100, noLinks: true));
    }

    // A link where the preferences are kept, to preferences outside the folder: never read through;
    // set aside as it stands at the open, and the next save writes a file of their own.
    [Fact]
    public void PreferencesAreNeverReadThroughALinkWhichIsSetAsideAsItStands()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        using var elsewhere = new TempFolder("facetra-hostile-elsewhere");
        var theirs = elsewhere.Write("prefs.json", "{\"x\": 5}");
        var path = folder.PathOf(Preferences.FileName);
        File.CreateSymbolicLink(path, theirs);
        Preferences.Open(folder.Path);
        Assert.False(Preferences.HasKey("x"));
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, Preferences.FileName + PreferenceStore.AsideMark + "*"));
        Assert.Equal(theirs, new FileInfo(aside).LinkTarget);
        Preferences.SetInt("y", 1);
        Preferences.Save();
        Assert.Equal(UnixFileType.Kind.Regular, UnixFileType.Of(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Contains("\"y\"", File.ReadAllText(path));
        Assert.Equal("{\"x\": 5}", File.ReadAllText(theirs));
    }
}
