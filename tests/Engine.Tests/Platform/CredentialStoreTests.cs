/*
 * Checks that secrets are stored in a file that its owner alone can read, and that damaged or
 * planted files do not get in the way. Each test works in a data folder of its own, where
 * CredentialStore finds its file and the temporary file it saves through. Several tests place
 * something at one of those paths, either before the first Get or between that Get and a Set. They
 * then check the secret, the file's mode, and what was set aside.
 */
using TestSupport;

namespace Engine.Tests.Platform;

[Collection(ProcessState.Collection)]
public sealed class CredentialStoreTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly TestDataFolder data = new("facetra-credentials");

    public void Dispose() => data.Dispose();

    [Fact]
    public void ASecretIsKeptOwnerOnlyAndReplacedOrForgotten()
    {
        Assert.Equal("", CredentialStore.Get("adminpw"));
        // The quotes in the value have to survive being stored as JSON, or the file could not be
        // read for the next change.
        CredentialStore.Set("adminpw", "first \"secret\"");
        CredentialStore.Set("adminpw", "second");
        CredentialStore.Set("other", "kept");
        Assert.Equal("second", CredentialStore.Get("adminpw"));
        // Unix file modes cannot be read on Windows, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(OwnerOnly, File.GetUnixFileMode(CredentialStore.FilePath));
        Assert.False(File.Exists(AtomicFile.TempPathFor(CredentialStore.FilePath)));
        CredentialStore.Delete("adminpw");
        Assert.Equal("", CredentialStore.Get("adminpw"));
        Assert.Equal("kept", CredentialStore.Get("other"));
    }

    [Fact]
    public void ATemporaryFileLeftByAKilledSaveIsRemovedAtTheNextReadAndTheStoredSecretStays()
    {
        CredentialStore.Set("adminpw", "kept");
        var tmp = AtomicFile.TempPathFor(CredentialStore.FilePath);
        // The text breaks off in the middle of a value, as a save killed while writing leaves it.
        // It must neither be read nor replace the stored secret.
        File.WriteAllText(tmp, "{\"adminpw\":\"newer but cu");
        Assert.Equal("kept", CredentialStore.Get("adminpw"));
        Assert.False(File.Exists(tmp));
    }

    [Fact]
    public void AFileOpenToOthersIsClosedBeforeItIsRead()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(CredentialStore.FilePath, "{\"adminpw\":\"copied in\"}");
        // Written past the store and opened to group and others, as a file copied in by hand may
        // be.
        File.SetUnixFileMode(CredentialStore.FilePath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var log = new LogCapture();
        Assert.Equal("copied in", CredentialStore.Get("adminpw"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(CredentialStore.FilePath));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void AnUnreadableFileIsReportedWithoutItsTextAndSetAsideBeforeTheNextWrite()
    {
        var damaged = "{\"adminpw\":\"half-writ";
        File.WriteAllText(CredentialStore.FilePath, damaged);
        using var log = new LogCapture();
        Assert.Equal("", CredentialStore.Get("adminpw"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        // The broken text may hold part of a secret, so the error must not quote it.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("half-writ"));
        // Reading leaves the damaged file where it is; it is moved aside when the next Set needs
        // its place.
        Assert.Equal(damaged, File.ReadAllText(CredentialStore.FilePath));

        CredentialStore.Set("adminpw", "fresh");
        Assert.Equal("fresh", CredentialStore.Get("adminpw"));
        var aside = Directory.GetFiles(data.Folder, CredentialStore.FileName + ".unread-*");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(aside)));
    }

    // What stands at the temporary file's place, found at the run's first read or planted once the
    // store was read, is set aside as it stands; the secret is stored owner-only in a file of its own,
    // and nothing a link leads to is written.
    [Theory]
    [InlineData("folder", "start")]
    [InlineData("folder", "run")]
    [InlineData("fifo", "run")]
    [InlineData("link", "run")]
    public void WhatStandsAtTheTemporaryFilesPlaceIsSetAsideAndTheSecretIsStored(string kind, string plantedIn)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var elsewhere = new TempFolder("facetra-credentials-elsewhere");
        var theirs = elsewhere.Write("theirs", "theirs");
        var tmp = AtomicFile.TempPathFor(CredentialStore.FilePath);
        void plant()
        {
            if (kind == "link") File.CreateSymbolicLink(tmp, theirs);
            else HostileFiles.Make(kind, tmp, 0, "");
        }
        // Planted before the first Get, the thing is there for the cleanup of leftovers to find;
        // planted after it, Set is the first to meet it.
        if (plantedIn == "start") plant();
        Assert.Equal("", CredentialStore.Get("adminpw"));
        if (plantedIn == "run") plant();
        // Opening a fifo for writing blocks while nobody reads from it, so a store that opened
        // what stands here would get stuck.
        HostileFiles.Guarded(tmp, () => CredentialStore.Set("adminpw", "stored"));
        Assert.Equal("stored", CredentialStore.Get("adminpw"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(CredentialStore.FilePath));
        // A link that leads nowhere does not count as existing, so its target is asked for as
        // well.
        Assert.False(BoundedFile.Exists(tmp) || new FileInfo(tmp).LinkTarget != null, "something still stands at the temporary file's place");
        var aside = Assert.Single(Directory.GetFileSystemEntries(data.Folder, Path.GetFileName(tmp) + OwnFile.AsideMark + "*"));
        // The entry set aside has to be the same kind of thing that was planted, and for a link
        // the target must be unchanged: a copy of what it led to would not do.
        Assert.True(kind switch
        {
            "folder" => Directory.Exists(aside),
            "fifo" => UnixFileType.Of(aside) == UnixFileType.Kind.Pipe,
            _ => new FileInfo(aside).LinkTarget == theirs,
        }, kind + " was not kept as it stood");
        Assert.Equal("theirs", File.ReadAllText(theirs));
    }

    // A link at the store's own place, to a file outside the folder that others may read: nothing
    // is read, changed (its mode neither) or written through it. It is set aside as it stands, the
    // secret goes into a file of the store's own, and the file it led to stays as it was.
    [Theory]
    [InlineData("link", "start")]
    [InlineData("link", "run")]
    [InlineData("nowhere", "start")]
    [InlineData("nowhere", "run")]
    public void ALinkAtTheStoresPlaceIsSetAsideAndWhatItLeadsToKeepsItsModeAndText(string kind, string plantedIn)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var elsewhere = new TempFolder("facetra-credentials-elsewhere");
        // Valid JSON with the very key asked for: if the store read through the link, Get would
        // answer "theirs" instead of "".
        const string outsideText = "{\"adminpw\":\"theirs\"}";
        var theirs = elsewhere.Write("theirs.json", outsideText);
        const UnixFileMode open = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.SetUnixFileMode(theirs, open);
        // For "nowhere" the target does not exist, and writing through the link would create it,
        // which is checked further down.
        var target = kind == "link" ? theirs : elsewhere.PathOf("none.json");
        void plant() => File.CreateSymbolicLink(CredentialStore.FilePath, target);
        if (plantedIn == "start") plant();
        using var log = new LogCapture();
        Assert.Equal("", CredentialStore.Get("adminpw"));
        if (plantedIn == "run") plant();
        // The console's Password, typed and confirmed.
        CredentialStore.Set("adminpw", "typed");

        Assert.Equal("typed", CredentialStore.Get("adminpw"));
        // The store's path must now be a file of its own and no longer a link.
        Assert.Null(new FileInfo(CredentialStore.FilePath).LinkTarget);
        Assert.Equal(UnixFileType.Kind.Regular, UnixFileType.Of(CredentialStore.FilePath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(CredentialStore.FilePath));
        Assert.Equal((outsideText, open), (File.ReadAllText(theirs), File.GetUnixFileMode(theirs)));
        Assert.False(File.Exists(elsewhere.PathOf("none.json")), "a file was made where the link led");
        var aside = Assert.Single(Directory.GetFileSystemEntries(data.Folder, CredentialStore.FileName + OwnFile.AsideMark + "*"));
        Assert.Equal(target, new FileInfo(aside).LinkTarget);
        // This warning would mean that the store had narrowed the mode of the file behind the
        // link.
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("readable by its owner only", StringComparison.Ordinal));
        // Neither secret may be logged. The outside file's name contains "theirs" too, so a
        // message that gave the link's target would fail here.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("theirs", StringComparison.Ordinal) || e.Message.Contains("typed", StringComparison.Ordinal));
    }
}
