/*
 * Exercises the start-up recovery for a journal that lists only file names. The tests lay out
 * table files, temporary files and the journal by hand, call SaveJournal.Recover on the folder,
 * then compare the files and the captured warnings. The constructor's key setting and whole-table
 * check must be in place before that call. Outcomes depend on file times as well as content, so
 * the tests set write times themselves. The last test calls the whole-table check directly.
 */
using System.Text;
using Engine;
using ZelDB;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

/// <summary>
/// An older save journal names its files without their content: at a start a temporary file it
/// names lands only when it holds a whole table, plain or under a table key; one cut short
/// leaves the old file, while the group's other files still land.
/// </summary>
public sealed class OlderSaveJournalTests : IDisposable
{
    private const string Key = "zxcvbnmasd";
    private readonly DbFixture db = new(beginLoading: false);

    public OlderSaveJournalTests()
    {
        // The same key that stored uses, so the check can read the encrypted texts as tables.
        Settings.Set(KeyValueService<DataType, IntVariable>.KEY_SETTING, Key);
        SaveJournal.OlderEntryCheck = TableFileCheck.IsWholeTable;
    }

    public void Dispose() => db.Dispose();

    /// <summary>
    /// Only the GD digit depends on the grade, so progress(5, 1) and progress(5, 3) have equal
    /// length and differ in content alone.
    /// </summary>
    private static string progress(int rows, int grade) =>
        "{\"data\":[" + string.Join(",", Enumerable.Range(0, rows).Select(i => "{\"artId\":\"art" + i + "\",\"GD\":" + grade + ",\"IO\":false,\"IF\":false}")) + "]}";

    private static string stored(string text, bool encrypted) => encrypted ? FileStorageUtil.AESEncrypt256(text, FileStorageUtil.PadKey(Key)) : text;

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void AnOlderJournalsTemporaryTableLandsOnlyWhenWhole(bool encrypted, bool cut, bool lands)
    {
        var oldProgress = stored(progress(5, 1), encrypted);
        var newProgress = stored(progress(5, 3), encrypted);
        var goods = stored("{\"data\":[{\"KEY\":\"StarPoint\",\"VALUE\":40}]}", encrypted);
        File.WriteAllText(db.PathOf("StaticArtEntity"), oldProgress);
        File.WriteAllText(db.PathOf("BuildingGP"), stored("{\"data\":[{\"KEY\":\"StarPoint\",\"VALUE\":10}]}", encrypted));
        // The plain five-row text has 240 characters, so the cut keeps 80 and ends inside the
        // second row.
        var written = cut ? newProgress[..(newProgress.Length / 3)] : newProgress;
        var tmps = new[] { ("StaticArtEntity", written), ("BuildingGP", goods) };
        foreach (var (table, text) in tmps)
        {
            var tmp = AtomicFile.TempPathFor(db.PathOf(table));
            File.WriteAllText(tmp, text);
            // Dated before the journal that is written next; a temporary file newer than the
            // journal would be left alone for that reason instead.
            File.SetLastWriteTimeUtc(tmp, DateTime.UtcNow.AddMinutes(-1));
        }
        // This test writes nothing for zdb_Prefs, so the recovery must also get past a name that
        // has no temporary file.
        File.WriteAllText(SaveJournal.PathIn(db.Folder), "zdb_StaticArtEntity\nzdb_BuildingGP\nzdb_Prefs\nend\n");
        using var log = new LogCapture();

        SaveJournal.Recover(db.Folder);

        Assert.Equal(lands ? newProgress : oldProgress, File.ReadAllText(db.PathOf("StaticArtEntity")));
        Assert.Equal(goods, File.ReadAllText(db.PathOf("BuildingGP")));
        // The journal goes even when one of its files was refused.
        Assert.False(File.Exists(SaveJournal.PathIn(db.Folder)));
        Assert.Equal(!lands, log.Messages(LogLevel.Warning).Any(m => m.Contains("zdb_StaticArtEntity: its temporary file does not hold a whole file", StringComparison.Ordinal)));
    }

    // A whole table in a temporary file written after the journal is a later save's, cut off
    // before its rename: it was never part of the journal's group and must not land with it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOlderJournalLeavesAWholeTemporaryTableWrittenAfterIt(bool encrypted)
    {
        var oldProgress = stored(progress(5, 1), encrypted);
        var laterProgress = stored(progress(5, 3), encrypted);
        File.WriteAllText(db.PathOf("StaticArtEntity"), oldProgress);
        var journal = SaveJournal.PathIn(db.Folder);
        File.WriteAllText(journal, "zdb_StaticArtEntity\nend\n");
        // Two minutes back against one minute for the temporary file, which makes the temporary
        // file the later of the two.
        File.SetLastWriteTimeUtc(journal, DateTime.UtcNow.AddMinutes(-2));
        var tmp = AtomicFile.TempPathFor(db.PathOf("StaticArtEntity"));
        File.WriteAllText(tmp, laterProgress);
        File.SetLastWriteTimeUtc(tmp, DateTime.UtcNow.AddMinutes(-1));
        // Proves the content would pass, so that only the write time can explain the refusal
        // below.
        Assert.True(TableFileCheck.IsWholeTable(db.PathOf("StaticArtEntity"), tmp));
        using var log = new LogCapture();

        SaveJournal.Recover(db.Folder);

        Assert.Equal(oldProgress, File.ReadAllText(db.PathOf("StaticArtEntity")));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("zdb_StaticArtEntity: its temporary file was written after the journal", StringComparison.Ordinal));
        Assert.False(File.Exists(journal));
    }

    /// <summary>
    /// An empty list of rows still makes a whole table, while a row cut short or an object without
    /// "data" does not.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{\"data\":[]}", true)]
    [InlineData("{\"data\":[{\"artId\":\"a\",\"GD\":", false)]
    [InlineData("{\"Property\":{\"v\":1}}", false)]
    [InlineData("not a table at all, just some text", false)]
    public void ATableFileIsWholeOnlyWhenItReadsWithItsRows(string text, bool whole)
    {
        var path = db.PathOf("StaticArtEntity");
        File.WriteAllText(path + ".tmp", text, new UTF8Encoding(false));
        // The first path tells what kind of file it is and the second is the one read, so the same
        // text can fail here and pass below.
        Assert.Equal(whole, TableFileCheck.IsWholeTable(path, path + ".tmp"));
        // Files that are not tables are not judged.
        Assert.True(TableFileCheck.IsWholeTable(Path.Combine(db.Folder, "prefs.json"), path + ".tmp"));
    }
}
