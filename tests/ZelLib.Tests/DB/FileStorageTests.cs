/*
 * Checks how tables are written to files and read back, from encryption and key handling to
 * damaged files, failed writes and moved data folders. A test opens a DbFixture for a fresh
 * folder, fills a table through table(), saves it, then reads it back through loadInto() or looks
 * at the file itself, which is named "zdb_" plus the table name. The storage object, the table
 * service and the background writer's switches are static and outlive a table object. Tests that
 * turn on background writing, set GroupStep or replace the clock therefore put them back in a
 * finally block, and NextRun() is called where a test needs memory forgotten but files kept.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

/// <summary>
/// Result codes as these tests meet them: 0 is success, which includes a missing file; 1 is content
/// that does not read as a table; 2 is a save that failed or a file over the size bound.
/// </summary>
public class FileStorageTests
{
    /// <summary>
    /// A row of two columns. The names given to AddManagedColumn, artId and GD, are the ones the
    /// handwritten JSON in these tests must use. The second constructor chains to the first, so the
    /// columns are registered before the values are set.
    /// </summary>
    public sealed class Entry : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Grade = new();
        public Entry() { AddManagedColumn("artId", Id); AddManagedColumn("GD", Grade); }
        public Entry(string id, int grade) : this() { Id.AsString = id; Grade.AsInt = grade; }
    }

    /// <summary>
    /// Builds a table in memory; nothing reaches the disk until Save. Keys are held by the shared
    /// storage under the table's name, so a second table made here with the same name reads with
    /// the key the first one used.
    /// </summary>
    private static TableContainer<Entry> table(string name, params Entry[] rows)
    {
        var t = new TableContainer<Entry>(name) { PrimaryKey = "artId" };
        t.SetStorage(FileStorage.GetInstance());
        foreach (var r in rows) t.Add(r);
        return t;
    }

    /// <summary>
    /// Runs the callback form of Load and hands back its result, relying on the callback having run
    /// before Load returns. A null key sends no parameter, which leaves the key already known for
    /// that table name in force.
    /// </summary>
    private static Result loadInto(TableContainer<Entry> t, string? key)
    {
        Result? r = null;
        t.Load(x => r = x, key == null ? null : new FileStorageParameter(key));
        return r!;
    }

    /// <summary>
    /// The literal numbers pin the algorithm itself. Other tests compare TextHash with its own
    /// output and would not notice if it changed.
    /// </summary>
    [Theory]
    [InlineData("", 371857150)]
    [InlineData("abc", 1099313834)]
    public void TextHashIsFixed(string text, int hash) => Assert.Equal(hash, FileStorageUtil.TextHash(text));

    /// <summary>
    /// Hashing ends at the first zero character, so "ab" followed by a zero and "zzz" hashes as
    /// "ab" alone.
    /// </summary>
    [Fact]
    public void TextHashStopsAtAZeroUnit() =>
        Assert.Equal(FileStorageUtil.TextHash("ab"), FileStorageUtil.TextHash("ab\0zzz"));

    /// <summary>
    /// Short keys are filled with underscores up to 16 characters: "qwertyuiop" has 10 and gets 6.
    /// Keys of 16, 24 and 32 characters stay as they are, and eight bits a character gives 128, 192
    /// and 256.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc_____________", 128)]
    [InlineData("qwertyuiop", "qwertyuiop______", 128)]
    [InlineData("abcdefghijklmnop", "abcdefghijklmnop", 128)]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx", 192)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", "abcdefghijklmnopqrstuvwxyz012345", 256)]
    public void KeysArePaddedAndTheirLengthPicksTheAesSize(string key, string padded, int bits)
    {
        using var f = new DbFixture();
        // Registers the key by table name ahead of the save, which passes no key of its own.
        FileStorage.GetInstance().SetEncryptKey("Keyed", key);
        Assert.Equal(padded, FileStorage.GetInstance().GetEncryptKey("Keyed"));
        var t = table("Keyed", new Entry("a", 3));
        Result? saved = null;
        t.Save(r => saved = r);
        Assert.Equal(0, saved!.Code);

        // The encrypted file is Base64 on a single line; the openssl test below depends on that
        // too.
        var fileText = File.ReadAllText(f.PathOf("Keyed"));
        Assert.DoesNotContain("\n", fileText);
        // Decrypts with the platform's AES instead of the storage's own helper, so a change of
        // mode, padding, initial vector or key encoding fails here even if saving and loading
        // still agree with each other.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(padded);
        Assert.Equal(bits, aes.KeySize);
        var plain = Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(fileText), new byte[16], PaddingMode.PKCS7));
        Assert.Equal(t.ToString(), plain);

        // No key is passed, so this load succeeds through the key registered under the name above.
        var back = table("Keyed");
        Assert.Equal(0, loadInto(back, null).Code);
        Assert.Equal(3, back[0].Grade.AsInt);
    }

    /// <summary>
    /// The key has 17 characters, one past the length that gets padded, and AES takes 16, 24 or 32
    /// bytes. Encryption is refused before the table's file is replaced, so the old row must still
    /// be there.
    /// </summary>
    [Fact]
    public void AKeyOfARefusedLengthFailsTheSaveAndLeavesTheOldFile()
    {
        using var f = new DbFixture();
        File.WriteAllText(f.PathOf("Odd"), "{\"data\":[{\"artId\":\"old\",\"GD\":1}]}");
        FileStorage.GetInstance().SetEncryptKey("Odd", "abcdefghijklmnopq");
        var t = table("Odd", new Entry("new", 2));
        Result? r = null;
        t.Save(x => r = x);
        Assert.Equal(2, r!.Code);
        // The refusal arrives as a code with an empty message, unlike a failed load, which
        // explains itself.
        Assert.Equal("", r.Message);
        Assert.Contains("old", File.ReadAllText(f.PathOf("Odd")));
        // Reading gives the text undecrypted, here plain JSON.
        var back = table("Odd");
        Assert.Equal(0, loadInto(back, null).Code);
        Assert.Equal("old", back[0].Id.AsString);
    }

    /// <summary>
    /// A table with no key reports an empty string, not null, and its file is exactly the table's
    /// ToString() text.
    /// </summary>
    [Fact]
    public void EmptyKeysStorePlainJsonAndTheFirstLoadedKeyStays()
    {
        using var f = new DbFixture();
        Assert.Equal("", FileStorage.GetInstance().GetEncryptKey("Nothing"));
        var plain = table("Plain", new Entry("p", 1));
        plain.Save();
        Assert.Equal(plain.ToString(), File.ReadAllText(f.PathOf("Plain")));

        // There is no file to read here, yet the first load still registers its key: 8 characters
        // plus 8 underscores. The second load passes another key and does not replace it.
        var t = table("TwoKeys");
        loadInto(t, "firstkey");
        loadInto(t, "secondkey");
        Assert.Equal("firstkey________", FileStorage.GetInstance().GetEncryptKey("TwoKeys"));
    }

    /// <summary>
    /// Two rows share the empty key. By default they collapse into one on loading, leaving "" and
    /// "b"; with KeepEmptyKeys set, three rows come back.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "", "b" })]
    [InlineData(true, new[] { "", "", "b" })]
    public void RowsWithoutAKeyMergeOnLoadUnlessTheTableKeepsThem(bool keep, string[] loadedIds)
    {
        using var f = new DbFixture();
        var t = table("NoKeys", new Entry("", 1), new Entry("", 2), new Entry("b", 3));
        t.Save();
        var back = table("NoKeys");
        // Set on the reading table before the load, because merging happens as rows are read. The
        // file is written the same way in both cases and holds both empty-key rows.
        back.Header[HeaderKey.KeepEmptyKeys] = new BoolVariable(keep);
        Assert.Equal(0, loadInto(back, null).Code);
        Assert.Equal(loadedIds, back.Select(r => r.Id.AsString).ToArray());
        // Kept rows stay distinct records with their own values.
        if (keep) Assert.Equal(new[] { 1, 2, 3 }, back.Select(r => r.Grade.AsInt).ToArray());
    }

    /// <summary>
    /// The key handed to Save must take effect for that same write, with no earlier load or
    /// SetEncryptKey; otherwise column names would appear in the file as plain text.
    /// </summary>
    [Fact]
    public void AKeyGivenWithTheSaveEncryptsBeforeTheFirstLoad()
    {
        using var f = new DbFixture();
        var t = table("Early", new Entry("e", 1));
        t.Save(null, new FileStorageParameter("earlykey"));
        Assert.DoesNotContain("artId", File.ReadAllText(f.PathOf("Early")));
    }

    /// <summary>
    /// A key given for a file that was never encrypted does not stop it loading, so tables saved
    /// before a key was introduced keep their rows.
    /// </summary>
    [Fact]
    public void APlainFileStillLoadsOnceAKeyIsIntroduced()
    {
        using var f = new DbFixture();
        File.WriteAllText(f.PathOf("Legacy"), "{\"data\":[{\"artId\":\"l\",\"GD\":2}]}");
        var t = table("Legacy");
        Assert.Equal(0, loadInto(t, "newkeytext").Code);
        Assert.Equal("l", t[0].Id.AsString);
    }

    [Fact]
    public void AFileOfAnotherKeyFailsClearlyAndIsNeverLost()
    {
        using var f = new DbFixture();
        var t = table("Progress", new Entry("secret-art", 3));
        t.Save(null, new FileStorageParameter("rightkeyxx"));
        var original = File.ReadAllText(f.PathOf("Progress"));

        // Forgets the registered key. Without this the first key would stay in force, "wrongkeyyy"
        // would be ignored and the load would succeed.
        f.NextRun();
        using var log = new LogCapture();
        var other = table("Progress");
        var r = loadInto(other, "wrongkeyyy");
        Assert.Equal(1, r.Code);
        Assert.StartsWith("FailedConvertJson some Error BuildTableContainer ", r.Message);
        Assert.Empty(other);
        // The error line names the table and the length of the text so the failure can be traced,
        // but row contents must not reach the log at any level.
        var line = Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("[FileStorage] table Progress does not read"));
        Assert.Contains(" of " + original.Length, line);
        Assert.DoesNotContain(log.Messages(), m => m.Contains("secret-art"));

        // A save of the empty table keeps the unread file beside the new one.
        other.Save();
        // The kept copy sits in the same folder under the table's file name plus ".unread-" and a
        // time stamp, so the pattern finds it whatever the time.
        var aside = Directory.GetFiles(f.Folder, "zdb_Progress.unread-*");
        Assert.Equal(original, File.ReadAllText(Assert.Single(aside)));
    }

    [Theory]
    // Something that is no file at all is damage, as a file that does not read: a restart does not mend it.
    [InlineData("fifo", 1, "it is not a regular file")]
    [InlineData("folder", 1, "not a file")]
    [InlineData("zero", 1, "it is not a regular file")]
    [InlineData("loop", 1, "its symbolic links lead round in a loop")]
    [InlineData("oversize", 2, "bytes such a file may hold")]
    [InlineData("truncated", 1, "FailedConvertJson")]
    // Never read through a link, even to a whole table outside the folder: it is kept aside as it stands.
    [InlineData("link", 1, "it is a symbolic link")]
    public async Task ATableFileThatIsNotARegularFileWithinItsBoundDoesNotReadAndIsKeptAsideBeforeTheNextSave(string kind, int code, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var f = new DbFixture();
        // Used by the link case alone: it holds a whole, readable table outside the data folder,
        // which shows that the refusal is about the link and not about the content.
        using var outside = new TempFolder("facetra-table-outside");
        // Twenty rows leave the truncated case enough text for a cut to fall after some complete
        // rows.
        table("Progress", Enumerable.Range(0, 20).Select(i => new Entry("art-" + i, i)).ToArray()).Save();
        var path = f.PathOf("Progress");
        var good = File.ReadAllText(path);
        // The path has to be free before something else is created in its place.
        File.Delete(path);
        if (kind == "link") File.CreateSymbolicLink(path, outside.Write("zdb_Progress", good));
        else HostileFiles.Make(kind, path, FileStorageUtil.MAX_FILE_BYTES, good);

        // Starts a new run after the swap, so the load meets the file as a restarted program
        // would, with nothing remembered from the good save.
        f.NextRun();
        var t = table("Progress");
        var r = HostileFiles.Guarded(path, () => loadInto(t, null));
        Assert.Equal(code, r.Code);
        Assert.Contains(reason, r.Message);
        // A file cut short keeps the rows read before the cut, as a damaged one does.
        if (kind != "truncated") Assert.Empty(t);
        // The async load must report the same code and message as the callback load. It also makes
        // this the second failed load, yet just one kept entry is expected below.
        var again = HostileFiles.Guarded(path, () => Blocking.Run(() => table("Progress").LoadAsync()));
        Assert.Equal((code, r.Message), (again.Code, again.Message));

        t.Add(new Entry("new-art", 1));
        t.Save();
        var kept = Assert.Single(Directory.GetFileSystemEntries(f.Folder, "zdb_Progress.unread-*"));
        // The save has to leave a real file at the table's path. Had it written through the link,
        // the path would still be a link and the outside table would have changed.
        Assert.Equal(true, UnixFileType.IsRegular(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Contains("new-art", File.ReadAllText(path));
        if (kind == "link")
        {
            // For a link it is the link itself that is set aside: it still points outside, and the
            // table it points to is untouched.
            Assert.Equal(outside.PathOf("zdb_Progress"), new FileInfo(kept).LinkTarget);
            Assert.Equal(good, File.ReadAllText(outside.PathOf("zdb_Progress")));
        }
    }

    /// <summary>
    /// The need to keep an unread file must survive a failed attempt. If the first save cleared
    /// that mark, the second would overwrite the only copy.
    /// </summary>
    [Fact]
    public void AnUnreadFileIsKeptAsideEvenWhenTheFirstCopyFailed()
    {
        using var f = new DbFixture();
        table("Progress", new Entry("kept-art", 3)).Save(null, new FileStorageParameter("rightkeyxx"));
        var original = File.ReadAllText(f.PathOf("Progress"));
        f.NextRun();
        var other = table("Progress");
        Assert.Equal(1, loadInto(other, "wrongkeyyy").Code);

        // A folder in the way of the copy's name makes the first save fail before it writes.
        var clock = FileStorage.UtcNow;
        // Fixes the clock so the name of the kept copy is known in advance: fourteen digits, from
        // the year down to the second. A folder of that name then blocks the copy.
        FileStorage.UtcNow = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var blocked = f.PathOf("Progress") + ".unread-20260304050607";
        Directory.CreateDirectory(blocked);
        Result? first = null;
        try { other.Save(r => first = r); }
        finally { FileStorage.UtcNow = clock; }
        // The save fails with the file intact, which shows that the copy is made before the new
        // text is written.
        Assert.Equal(2, first!.Code);
        Assert.Equal(original, File.ReadAllText(f.PathOf("Progress")));
        // With the folder gone, the next save makes its copy, and the pattern below finds that
        // file alone.
        Directory.Delete(blocked);

        other.Save();
        var aside = Directory.GetFiles(f.Folder, "zdb_Progress.unread-*");
        Assert.Equal(original, File.ReadAllText(Assert.Single(aside)));
    }

    [Fact]
    public void AValueTheColumnRefusesIsNotQuotedInTheLog()
    {
        using var f = new DbFixture();
        // Decrypts fine, but the grade column cannot read its value.
        FileStorageUtil.Write("{\"data\":[{\"artId\":\"a\",\"GD\":\"secret-grade\"}]}", "zdb_Progress", "rightkeyxx");
        using var log = new LogCapture();
        var r = loadInto(table("Progress"), "rightkeyxx");
        Assert.Equal(1, r.Code);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("[FileStorage] table Progress does not read"));
        // The refused value is table content, so it stays out of the log just as the rows of an
        // undecryptable file do.
        Assert.DoesNotContain(log.Messages(), m => m.Contains("secret-grade"));
    }

    /// <summary>
    /// The limit lies between 10 and 11 characters. The first text has 10 and counts as empty
    /// success with hash 0, while the other two have 11: they are hashed and parsed, so the broken
    /// one fails with code 1.
    /// </summary>
    [Theory]
    [InlineData("0123456789", 0, 0)]
    [InlineData("{\"data\":[]}", 0, 1)]
    [InlineData("{\"data\":[{x", 1, 1)]
    public void TextsOfTenCharactersOrFewerCarryNoTable(string text, int code, int hashed)
    {
        using var f = new DbFixture();
        File.WriteAllText(f.PathOf("Short"), text);
        var r = loadInto(table("Short"), null);
        Assert.Equal(code, r.Code);
        Assert.Equal(hashed == 1 ? FileStorageUtil.TextHash(text) : 0, r.HashCode);
        // The path is reported whether or not the text held a table.
        Assert.Equal(f.PathOf("Short"), Path.GetFullPath(r.Path));
    }

    [Fact]
    public void ASaveThatRunsOutOfSpaceLeavesNoTemporaryFileAndTheNextSaveSucceeds()
    {
        using var f = new DbFixture();
        var t = table("Full", new Entry("a", 1));
        t.Save();
        // A save writes to this temporary path first and then renames it over the table's file,
        // which is why a failure here cannot harm the old rows.
        var tmp = AtomicFile.TempPathFor(f.PathOf("Full"));
        // The temporary file meets a full disk.
        var disk = new TestSupport.FailingWrite(tmp, "full");
        t.Add(new Entry("b", 2));
        Result? r = null;
        t.Save(x => r = x);
        Assert.Equal(2, r!.Code);
        Assert.False(File.Exists(tmp));
        Assert.DoesNotContain("\"b\"", File.ReadAllText(f.PathOf("Full")));
        // Ends the simulated full disk. The table still holds row "b" in memory, so repeating the
        // save is enough to get it written.
        disk.Dispose();
        t.Save(x => r = x);
        Assert.Equal(0, r!.Code);
        Assert.Contains("\"b\"", File.ReadAllText(f.PathOf("Full")));
    }

    /// <summary>
    /// A failure at one table's temporary file or rename is reported under that table's title. One
    /// at the journal or the folder sync belongs to no single table and is reported for the group.
    /// </summary>
    [Theory]
    [InlineData("temp zdb_StaticArtEntity", "Progress: the disk is full.")]
    [InlineData("temp zdb_BuildingGP", "Star points: the disk is full.")]
    [InlineData("rename zdb_StaticArtEntity", "Progress: the disk is full.")]
    [InlineData("journal", "The save group: the disk is full.")]
    [InlineData("sync folder", "The save group: the disk is full.")]
    public void ATableGroupThatFailsIsSaidByTheFileWhoseWriteFailed(string failing, string said)
    {
        // Windows has disk-full codes of its own.
        if (OperatingSystem.IsWindows()) return;
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var notices = new List<string>();
        SaveFailures.SetNotice(h.Host, notices.Add);
        // Saved as a level's end saves them: the balance first, then the progress.
        var stars = table("BuildingGP", new Entry("stars", 30));
        var progress = table("StaticArtEntity", new Entry("art", 1));
        // The hook gets the name of each step as the group is written. Removing the folder part
        // leaves text such as "temp zdb_BuildingGP", which can be compared with the test data.
        BackgroundFileWriter.GroupStep = s =>
        {
            if (s.Replace(f.Folder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal) == failing)
                throw new IOException("No space left on device", 28);
        };
        try
        {
            // Both saves are made inside one scope so they form a group. The host is stepped after
            // the scope closes, and then exactly one notice must have been shown, although two
            // tables were saved.
            using (BackgroundFileWriter.Together())
            {
                stars.Save();
                progress.Save();
            }
            h.Step(2);
            Assert.Equal([said], notices);
        }
        finally { BackgroundFileWriter.GroupStep = null; }
    }

    [Fact]
    public void SavesWrittenInTheBackgroundLoadBackAtOnceAndAFailureThereKeepsTheOldFile()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        BackgroundFileWriter.Enabled = true;
        try
        {
            var t = table("Later", new Entry("a", 1));
            t.Save(null, new FileStorageParameter("laterkey12"));
            t.Add(new Entry("b", 2));
            // Passes no key and still writes encrypted text, since the first save registered one
            // for this table name.
            t.Save();
            // The load waits for the writes still queued; the last one is what it finds.
            var back = table("Later");
            Assert.Equal(0, loadInto(back, "laterkey12").Code);
            Assert.Equal(new[] { "a", "b" }, back.Select(r => r.Id.AsString).ToArray());
            Assert.DoesNotContain("artId", File.ReadAllText(f.PathOf("Later")));

            // A write that fails on the writer's thread is logged and leaves the file as it was.
            var tmp = AtomicFile.TempPathFor(f.PathOf("Later"));
            // Put in place only after the load above has waited for the earlier writes, so the
            // failure hits the save of row "c" and nothing before it.
            using var disk = new TestSupport.FailingWrite(tmp, "full");
            // The writer's thread carries no test's flow: its log goes to the process's sinks.
            var errors = new List<string>();
            Action<LogEntry> sink = e => { lock (errors) errors.Add(e.Message); };
            Log.AddSink(sink);
            var heard = new List<int>();
            t.SubscribeOnSave(r => heard.Add(r.Code), false);
            t.Add(new Entry("c", 3));
            t.Save();
            // Waits for the writer to finish its queue. The sink must stay attached until then, or
            // the error line would be missed.
            BackgroundFileWriter.Flush();
            Log.RemoveSink(sink);
            Assert.Contains(errors, m => m.StartsWith("[FileStorage] could not save Later", StringComparison.Ordinal));
            // The save was accepted at once; the failure reaches the table's save event on the main thread.
            Assert.Equal(new[] { 0 }, heard);
            // The failure is delivered while the host steps. The loop allows up to three steps and
            // stops as soon as the second code has arrived.
            for (int i = 0; i < 3 && heard.Count < 2; i++) h.Step();
            Assert.Equal(new[] { 0, 2 }, heard);
            Assert.False(File.Exists(tmp));
            // The file still holds "a" and "b"; row "c" exists only in the first table's memory.
            var again = table("Later");
            Assert.Equal(0, loadInto(again, "laterkey12").Code);
            Assert.Equal(2, again.Count);
        }
        finally { BackgroundFileWriter.Enabled = false; }
    }

    // The save's callback says it was accepted; the one who asked hears when the file is written,
    // on the main thread, after the table's save event heard a failure.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASaveTellsWhoAskedWhetherItsFileWasWrittenAfterTheSaveEvent(bool background)
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        BackgroundFileWriter.Enabled = background;
        try
        {
            var heard = new List<string>();
            var t = table("Told", new Entry("a", 1));
            t.SubscribeOnSave(r => heard.Add("event " + r.Code), false);
            // The parameter's key is empty, so the file is plain JSON. The same object serves both
            // saves, so its OnWritten must be called once for each.
            var asked = new FileStorageParameter("") { OnWritten = r => heard.Add("written " + r.Code) };
            t.Save(r => heard.Add("callback " + r.Code), asked);
            // The order matters for the background case: Flush lets the write end, then the steps
            // bring its outcome to the main thread.
            BackgroundFileWriter.Flush();
            h.Step(2);
            Assert.Equal(new[] { "callback 0", "event 0", "written 0" }, heard);

            heard.Clear();
            using var disk = new TestSupport.FailingWrite(AtomicFile.TempPathFor(f.PathOf("Told")), "full");
            t.Add(new Entry("b", 2));
            t.Save(r => heard.Add("callback " + r.Code), asked);
            BackgroundFileWriter.Flush();
            h.Step(2);
            // Off the writer the failure is thrown at once; on it, the save was accepted and failed later.
            Assert.Equal(background ? new[] { "callback 0", "event 0", "event 2", "written 2" } : new[] { "callback 2", "event 2", "written 2" }, heard);
            // Both modes must leave the file with just row "a", because the write that would have
            // added "b" failed.
            var back = table("Told");
            Assert.Equal(0, loadInto(back, null).Code);
            Assert.Single(back);
        }
        finally { BackgroundFileWriter.Enabled = false; }
    }

    [Fact]
    public void AnAsyncReadOfAFileStillBeingWrittenReturnsToItsCallerAndEndsWithTheNewText()
    {
        using var f = new DbFixture();
        var path = f.PathOf("Held");
        File.WriteAllText(path, "old");
        using var release = new ManualResetEventSlim();
        BackgroundFileWriter.Enabled = true;
        try
        {
            // Held until released, or as long as a hung test is given, so a read that blocks its caller until the
            // write ends fails rather than hangs, and a busy machine's slow test thread still finds it held.
            BackgroundFileWriter.Write(path, () => { release.Wait(Blocking.Limit); return Encoding.UTF8.GetBytes("new"); });
            // Must return a pending task while the write is held. A read that waited inside this
            // call would come back after the new text was in place and fail the next check.
            var read = FileStorageUtil.ReadFileAsync(path);
            // Back before the write ended: the file is still the old one.
            Assert.Equal("old", File.ReadAllText(path));
            Assert.False(read.IsCompleted);
            release.Set();
            Assert.Equal("new", Blocking.Run(() => read));
        }
        finally
        {
            // Sets the event again in case a check failed before the release above; otherwise the
            // writer would stay held until its limit. Setting it twice does no harm.
            release.Set();
            BackgroundFileWriter.Enabled = false;
        }
    }

    // A save killed before its rename leaves its temporary file: the table's own file is what loads, and the temporary file goes.
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task ALoadReadsTheTableFileAndRemovesATemporaryFileLeftByAKilledSave(bool fileSaved, bool async)
    {
        using var f = new DbFixture();
        // Without this save there is no table file at all, so the load must end as an empty
        // success instead of picking up the leftover.
        if (fileSaved) table("Killed", new Entry("old", 1)).Save();
        var tmp = AtomicFile.TempPathFor(f.PathOf("Killed"));
        // Twenty characters of a table's text stand for a write cut off midway. Code 0 together
        // with the old rows, or none, shows that this text was not used.
        File.WriteAllText(tmp, table("Killed", new Entry("new", 2)).ToString()[..20]);

        var back = table("Killed");
        var r = async ? await Task.Run(() => back.LoadAsync()) : loadInto(back, null);
        Assert.Equal(0, r.Code);
        Assert.Equal(fileSaved ? new[] { "old" } : [], back.Select(e => e.Id.AsString).ToArray());
        Assert.False(File.Exists(tmp));
        // Loading only clears the leftover away; it does not create a table file where there was
        // none.
        Assert.Equal(fileSaved, File.Exists(f.PathOf("Killed")));
    }

    /// <summary>
    /// The page has a JSON object inside its markup, which must not be taken for a table. The text
    /// is long enough to be parsed, so it counts as damage and is kept aside by the save.
    /// </summary>
    [Fact]
    public void AFileThatIsNotATableFailsToLoadAndIsKeptAside()
    {
        using var f = new DbFixture();
        const string text = "<html><body>{\"title\":\"Not found\"}</body></html>";
        File.WriteAllText(f.PathOf("Page"), text);
        var t = table("Page");
        Assert.Equal(1, loadInto(t, null).Code);
        t.Save();
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(f.Folder, "zdb_Page.unread-*"))));
    }

    /// <summary>
    /// A missing file is not an error, but the load still replaces what was in memory: the stale
    /// row goes, and the hash is 0 because no text was read.
    /// </summary>
    [Fact]
    public void AMissingFileIsAnEmptySuccess()
    {
        using var f = new DbFixture();
        var t = table("Missing", new Entry("stale", 1));
        var r = loadInto(t, "somekeyabc");
        Assert.Equal((0, 0), (r.Code, r.HashCode));
        Assert.Empty(t);
    }

    [Fact]
    public void EarlierPathsAreTriedLatestFirstAndOnlyWithTheTablesFileName()
    {
        using var f = new DbFixture();
        var older = Path.Combine(f.Folder, "old1");
        var newer = Path.Combine(f.Folder, "old2");
        var wrongName = Path.Combine(f.Folder, "old3");
        foreach (var d in new[] { older, newer, wrongName }) Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(older, "zdb_Moved"), "{\"data\":[{\"artId\":\"older\",\"GD\":1}]}");
        File.WriteAllText(Path.Combine(newer, "zdb_Moved"), "{\"data\":[{\"artId\":\"newer\",\"GD\":1}]}");
        File.WriteAllText(Path.Combine(wrongName, "elsewhere"), "{\"data\":[{\"artId\":\"wrong\",\"GD\":1}]}");
        // Five paths are added and three remain, since the repeated one and the empty one are
        // dropped. The search runs from the last added: "elsewhere" is passed over for its file
        // name, then the newer folder matches before the older one is reached.
        var info = TableService.GetTableInfo("Moved", true)!;
        info.AddPath(Path.Combine(older, "zdb_Moved"));
        info.AddPath(Path.Combine(newer, "zdb_Moved"));
        info.AddPath(Path.Combine(wrongName, "elsewhere"));
        info.AddPath(Path.Combine(newer, "zdb_Moved"));
        info.AddPath("");
        Assert.Equal(3, info.PathList.Count);

        var t = table("Moved");
        var r = loadInto(t, null);
        Assert.Equal("newer", t[0].Id.AsString);
        // The result names the table's own path in the data folder, not the earlier path its rows
        // came from.
        Assert.Equal(f.PathOf("Moved"), Path.GetFullPath(r.Path));
    }

    /// <summary>
    /// Paths are judged after ".." is resolved, so "DATA/old/../zdb_Moved" is inside and
    /// "DATA/../zdb_Moved" is not. "DATA2" and "DATA-copy" begin with the folder's text but are
    /// other folders, so comparing prefixes without a separator would let them in.
    /// </summary>
    [Theory]
    [InlineData("DATA/zdb_Moved", true)]
    [InlineData("DATA/old/zdb_Moved", true)]
    [InlineData("DATA/old/../zdb_Moved", true)]
    [InlineData("DATA2/zdb_Moved", false)]
    [InlineData("DATA-copy/old/zdb_Moved", false)]
    [InlineData("DATA/../zdb_Moved", false)]
    [InlineData("DATA/old/../../other/zdb_Moved", false)]
    [InlineData("/etc/zdb_Moved", false)]
    [InlineData("../zdb_Moved", false)]
    [InlineData("zdb_Moved", false)]
    public void AStoredPathIsFollowedOnlyInsideTheDataFolder(string stored, bool followed)
    {
        using var f = new DbFixture();
        using var log = new LogCapture();
        var path = stored.Replace("DATA", f.Folder, StringComparison.Ordinal);
        var found = FileStorageUtil.FollowedStoredPath("Moved", path);
        Assert.Equal(followed ? Path.GetFullPath(path) : null, found);
        // A refusal must leave a warning, and a followed path must not.
        Assert.Equal(!followed, log.Messages(LogLevel.Warning).Any(m => m.Contains("outside the data folder", StringComparison.Ordinal)));
    }

    [Fact]
    public void ACopiedDataFolderDoesNotReadTheOriginalsTablesThroughTheirStoredPaths()
    {
        using var f = new DbFixture();
        table("Moved", new Entry("theirs", 3)).Save(null, null);
        var theirUser = TableService.UserId;
        TableService.Save();
        // Closes the preferences before their file is copied. The check after the copy confirms
        // that the copied file really names the first folder, without which the rest would prove
        // nothing.
        FrameHost.Current!.Preferences.Close();
        using var copy = new TempFolder("zeldb-copy");
        foreach (var file in Directory.GetFiles(f.Folder)) File.Copy(file, Path.Combine(copy.Path, Path.GetFileName(file)));
        Assert.Contains(f.Folder, File.ReadAllText(Path.Combine(copy.Path, Preferences.FileName)));
        // The copy lost its table files; the system table's rows and the preferences still name the original's.
        File.Delete(Path.Combine(copy.Path, "zdb_Moved"));
        var systemRow = File.ReadAllText(f.PathOf(TableService.TABLENAME));

        // The data path and the preferences are switched to the copy before memory is forgotten,
        // so the loading that follows starts from the copy's files.
        DataPaths.SetPersistentDataPath(copy.Path);
        FrameHost.Current!.Preferences.Open(copy.Path);
        RunState.StartNext();
        DbFixture.BeginLoading();
        using (var log = new LogCapture())
        {
            var t = table("Moved");
            // The stored path still leads to a readable table in the first folder. The load must
            // refuse it with a warning and end empty, not bring in the other folder's row.
            Assert.Equal(0, loadInto(t, null).Code);
            Assert.Empty(t);
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("outside the data folder", StringComparison.Ordinal));
        }

        // Now the system table is missing too, so the copied preference is the remaining pointer
        // to the first folder. A different user id shows it was not followed, and the unchanged
        // text shows nothing was written back there.
        File.Delete(Path.Combine(copy.Path, "zdb_" + TableService.TABLENAME));
        RunState.StartNext();
        DbFixture.BeginLoading();
        Assert.NotEqual(theirUser, TableService.UserId);
        Assert.Equal(systemRow, File.ReadAllText(f.PathOf(TableService.TABLENAME)));
        FrameHost.Current!.Preferences.Close();
    }

    [Fact]
    public void TheSystemTableFallsBackToThePathInThePreference()
    {
        using var f = new DbFixture();
        var oldFolder = Path.Combine(f.Folder, "before");
        Directory.CreateDirectory(oldFolder);
        var key = FileStorage.GetInstance().GetEncryptKey(TableService.TABLENAME);
        var userId = TableService.UserId;
        // The file moves to a subfolder but keeps its name and stays within the data folder, as a
        // stored path must to be followed. The preference under the table's name then tells where
        // it went.
        File.Move(f.PathOf(TableService.TABLENAME), Path.Combine(oldFolder, "zdb_ZELSYSTEM"));
        Preferences.SetString(TableService.TABLENAME, Path.Combine(oldFolder, "zdb_ZELSYSTEM"));
        var text = FileStorageUtil.GetFileDataWithPathList(TableService.TABLENAME, key);
        Assert.Contains(userId, text);
    }

    [Fact]
    public void EncryptionHelpersRoundTripAndRefuseBadInput()
    {
        // Empty text gives empty text in both directions, with no encryption involved.
        Assert.Equal("", FileStorageUtil.AESEncrypt256("", "k"));
        Assert.Equal("", FileStorageUtil.AESDecrypt256("", "k"));
        // A one-character key works here, so the helpers accept keys that have not been padded by
        // the caller. The accented letter checks that text beyond ASCII survives.
        var c = FileStorageUtil.AESEncrypt256("héllo", "k");
        Assert.Equal("héllo", FileStorageUtil.AESDecrypt256(c, "k"));
        // Called directly, the helper throws on text that is not Base64, whereas a table load with
        // a key accepts a plain file.
        Assert.ThrowsAny<Exception>(() => FileStorageUtil.AESDecrypt256("not base64!", "k"));
        Assert.ThrowsAny<CryptographicException>(() => FileStorageUtil.AESEncrypt256("x", "abcdefghijklmnopq"));
    }

    [Fact]
    public async Task AsyncLoadReadsLikeTheCallbackLoad()
    {
        using var f = new DbFixture();
        table("Async", new Entry("x", 2)).Save(null, new FileStorageParameter("asynckeyab"));
        var t = table("Async");
        // Started on the thread pool, so the load does not depend on the test's own thread to
        // resume.
        var r = await Task.Run(() => t.LoadAsync(new FileStorageParameter("asynckeyab")));
        Assert.Equal(0, r.Code);
        Assert.Equal(2, t[0].Grade.AsInt);
        Assert.NotEqual(0, r.HashCode);
    }

    /// <summary>
    /// Checks the file format against a separate program, so the files can be read with no help
    /// from this library.
    /// </summary>
    [CommandFact("openssl", "openssl")]
    public void OpensslDecryptsASavedFile()
    {
        string openssl = Commands.Find("openssl")!;
        using var f = new DbFixture();
        var t = table("Outside", new Entry("checked", 3));
        t.Save(null, new FileStorageParameter("outsidekey"));
        // Ten characters plus six underscores make 16 bytes, which is the 32 hex digits a 128-bit
        // key needs. The -a and -A options match the single Base64 line that a save writes.
        var padded = "outsidekey______";
        var psi = new ProcessStartInfo(openssl, $"enc -d -aes-128-cbc -a -A -K {Convert.ToHexString(Encoding.ASCII.GetBytes(padded))} -iv {new string('0', 32)} -in \"{f.PathOf("Outside")}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        // Reads the output to its end before waiting for the exit; a child blocked on a full
        // output pipe would otherwise not finish.
        var output = Blocking.Run(() => p.StandardOutput.ReadToEndAsync());
        Assert.True(p.WaitForExit(Blocking.Limit), "openssl did not end");
        Assert.Equal(0, p.ExitCode);
        Assert.Equal(t.ToString(), output);
    }
}
