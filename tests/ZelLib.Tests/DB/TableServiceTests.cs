/*
 * Checks the state TableService keeps across runs: set-up, session count, version, properties and
 * one row per table, and what becomes of it when a file is damaged or held shut. DbFixture plays
 * one run of the program and NextRun starts another over the same folder, so a test can write in
 * one run and look at the result in the next. Files are tampered with between NextRun and the
 * load, since the load is what has to cope with them. TableService is static, so handlers are
 * added again after NextRun, and a replaced clock has to be put back.
 */
using Engine;
using ZelDB;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class TableServiceTests
{
    /// <summary>
    /// Returns what the callback received, so it suits only loads that finish before Load returns.
    /// A load that needs frames to pass would give null here.
    /// </summary>
    private static Result loadRun()
    {
        Result? r = null;
        TableService.Load(x => r = x);
        return r!;
    }

    /// <summary>
    /// The keys come back in the dictionary's own order, and the first-run check compares them in
    /// that order.
    /// </summary>
    private static string[] propertyKeys() => TableService.SystemTable!.Property.Keys.ToArray();

    [Fact]
    public void ThreeRunsInstallCountSessionsAndNoticeAVersionChange()
    {
        using var f = new DbFixture(beginLoading: false);
        // A fixed clock makes installDateHour predictable: year 26, month 03, day 04 and hour 05
        // give "26030405", with minutes and seconds dropped.
        TableService.UtcNow = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        try
        {
            // Run 1: first install.
            int setups = 0;
            var updates = new List<(string, string)>();
            // Added before the load so that the events raised during it are counted.
            TableService.OnSetup += () => setups++;
            TableService.OnUpdate += (a, b) => updates.Add((a, b));
            Assert.Equal(0, loadRun().Code);
            Assert.True(TableService.IsSetup);
            Assert.False(TableService.IsUpdate);
            Assert.Equal(1, setups);
            Assert.Equal(new[] { "userId", "version", "installVersion", "installDateHour", "initCount", "isSetup" }, propertyKeys());
            Assert.Equal(1, TableService.SessionCount);
            Assert.Equal("26030405", TableService.GetStringProperty("installDateHour", ""));
            var userId = TableService.UserId;
            // 36 is the length of a Guid in its usual text form, 32 hex digits and 4 hyphens.
            Assert.Equal(36, userId.Length);
            Assert.True(Guid.TryParse(userId, out _));
            // Set-up has already happened, so a handler added now is called at once, with no
            // further load.
            int late = 0;
            TableService.OnSetup += () => late++;
            Assert.Equal(1, late);
            // Mirrored to the saved preferences.
            Assert.Equal(userId, Preferences.GetString("userId"));
            Assert.Equal(1, Preferences.GetInt("initCount"));
            Assert.Equal("true", Preferences.GetString("isSetup"));

            // Run 2: same version.
            f.NextRun(beginLoading: false);
            // Handlers do not outlive NextRun. The same update handler is added in all three runs,
            // yet run 3 expects exactly one entry in updates.
            TableService.OnSetup += () => setups++;
            TableService.OnUpdate += (a, b) => updates.Add((a, b));
            Assert.Equal(0, loadRun().Code);
            Assert.Equal(2, TableService.SessionCount);
            Assert.Equal(userId, TableService.UserId);
            // With the version unchanged both flags stay false, the user id is kept, and only the
            // session count moves on.
            Assert.False(TableService.IsSetup);
            Assert.False(TableService.IsUpdate);
            Assert.Equal(1, setups);
            Assert.Empty(updates);

            // Run 3: a new version.
            f.NextRun(beginLoading: false);
            // Has to be set before the load, which compares it with the version stored by the
            // earlier runs and reports old then new.
            Settings.Set(TableService.VERSION_SETTING, "1.1.0");
            TableService.OnUpdate += (a, b) => updates.Add((a, b));
            Assert.Equal(0, loadRun().Code);
            Assert.Equal(new[] { ("1.0.0", "1.1.0") }, updates);
            Assert.True(TableService.IsUpdate);
            Assert.Equal(3, TableService.SessionCount);
            // The update moves version to 1.1.0, while installVersion and installDateHour keep
            // what the first run wrote.
            Assert.Equal("1.1.0", TableService.GetStringProperty("version", ""));
            Assert.Equal("1.0.0", TableService.GetStringProperty("installVersion", ""));
            Assert.Equal("26030405", TableService.GetStringProperty("installDateHour", ""));
            var lateUpdate = new List<(string, string)>();
            TableService.OnUpdate += (a, b) => lateUpdate.Add((a, b));
            Assert.Single(lateUpdate);
        }
        finally { TableService.UtcNow = () => DateTime.UtcNow; }
    }

    [Fact]
    public async Task AwaitableLoadAndRetriesCountOneSession()
    {
        using var f = new DbFixture();
        // The fixture has already begun loading, which counts as session 1.
        Assert.Equal(1, TableService.SessionCount);
        f.NextRun(beginLoading: false);
        // The query table's file is held shut by another program through every pass, so the
        // system table's pass check runs once a pass.
        File.WriteAllText(f.PathOf(TableService.QUERY_TABLENAME), "{\"data\":[]}");
        Result r;
        // FileShare.None makes other attempts to open the file fail until the using block ends, so
        // the lock lasts through the whole load.
        using (new FileStream(f.PathOf(TableService.QUERY_TABLENAME), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            r = await Task.Run(TableService.LoadAsync);
        // The loader's own code once its rounds run out.
        Assert.Equal(1, r.Code);
        // The count goes from 1 to 2 once, however many passes the load made; counting in the pass
        // check without a guard would add one per pass.
        Assert.Equal(2, TableService.SessionCount);
    }

    // The query table keeps only counts: a damaged file of it is set aside and the load goes on fresh.
    [Fact]
    public async Task ADamagedQueryTableIsKeptAsideAndTheLoadGoesOn()
    {
        using var f = new DbFixture();
        f.NextRun(beginLoading: false);
        File.WriteAllText(f.PathOf(TableService.QUERY_TABLENAME), "not a table!");
        var r = await Task.Run(TableService.LoadAsync);
        Assert.Equal(0, r.Code);
        Assert.Equal(2, TableService.SessionCount);
        // The end of the name varies, so it is matched by pattern. There must be exactly one kept
        // file, with the damaged text unchanged.
        var kept = Assert.Single(Directory.GetFiles(f.Folder, "zdb_" + TableService.QUERY_TABLENAME + ".unread-*"));
        Assert.Equal("not a table!", File.ReadAllText(kept));
    }

    [Fact]
    public void PreferencesWithoutTheTableWarnAndRunTheFirstRunSetUp()
    {
        using var f = new DbFixture(beginLoading: false);
        // The preference says set-up was done, but there is no system table to match. The table
        // decides: the load warns and runs set-up again.
        Preferences.SetString("isSetup", "true");
        using var log = new LogCapture();
        loadRun();
        Assert.True(log.Contains("[TableService] Sync warning tableinfo.containskey(is_setup)", LogLevel.Warning));
        Assert.True(TableService.IsSetup);
    }

    [Fact]
    public void ACorruptSystemTableIsKeptAsideAndAFreshOneStarts()
    {
        using var f = new DbFixture();
        var oldUser = TableService.UserId;
        f.NextRun(beginLoading: false);
        // The text breaks off inside a string, so it cannot be parsed. Unlike a file held shut,
        // which makes the load fail, a damaged one is moved aside and the load ends with code 0.
        File.WriteAllText(f.PathOf(TableService.TABLENAME), "{\"userId\":\"broken");
        Assert.Equal(0, loadRun().Code);
        Assert.True(TableService.IsSetup);
        // The user id lived in the lost table, so the fresh table has to start with a new one.
        Assert.NotEqual(oldUser, TableService.UserId);
        var aside = Assert.Single(Directory.GetFiles(f.Folder, "zdb_ZELSYSTEM.unread-*"));
        Assert.Equal("{\"userId\":\"broken", File.ReadAllText(aside));
    }

    /// <summary>
    /// Starts a new run whose system table file cannot be read (a folder stands in its place,
    /// an I/O error) and loads it; gives the file's path and its good bytes.
    /// </summary>
    // The run's frames come from the test's host, which outlives this call.
    // The system table's file held shut by another program through the load: every read fails, for now.
    private static (string Path, byte[] Before, FileStream Held) loadOverUnreadableSystemFile(DbFixture f, HeadlessHost h)
    {
        var path = f.PathOf(TableService.TABLENAME);
        // The good bytes are read before the lock is taken, because the file cannot be opened
        // again while it is held.
        var before = File.ReadAllBytes(path);
        f.NextRun(beginLoading: false);
        // The lock is handed back to the caller, who must dispose it before reading the file.
        var held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        Result? r = null;
        TableService.Load(x => r = x);
        // Gives the timed load enough frames to use up its retries and call back with 999.
        h.StepSeconds(5);
        Assert.Equal(999, r!.Code);
        return (path, before, held);
    }

    [Fact]
    public void AnUnreadableSystemTableFileIsNeverSavedOver()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var (path, before, held) = loadOverUnreadableSystemFile(f, h);
        held.Dispose();
        // A failed read must not pass for a first install; treating it as one would write a fresh
        // table over the user's data.
        Assert.False(TableService.IsSetup);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void ASystemTableThatDidNotReadIsNotSavedOverOnceItsFileIsBack()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var (path, before, held) = loadOverUnreadableSystemFile(f, h);
        // The read error passes (the file is readable again) while the run goes on.
        held.Dispose();
        // Saving a table normally records it in the system table and saves that as well. This is
        // the indirect way the old file could be overwritten, and the direct Save below is the
        // other.
        var other = new ZelDB.Container.TableContainer<TableContainerTests.Item>("Other");
        other.SetStorage(FileStorage.GetInstance());
        Result? saved = null;
        other.Save(x => saved = x);
        // The block covers the system table alone: the other table's own save still succeeds.
        Assert.Equal(0, saved!.Code);
        TableService.Save();
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void IsInitTurnsTrueWhenLoadingBeginsAsIsLoadedDoes()
    {
        using var f = new DbFixture(beginLoading: false);
        Assert.False(TableService.isInit);
        Assert.False(TableService.IsLoaded);
        // Only BeginLoading is called, so both flags turn true without waiting for a finished
        // load.
        DbFixture.BeginLoading();
        Assert.True(TableService.isInit);
        Assert.True(TableService.IsLoaded);
    }

    [Fact]
    public void GetPropertyMakesAStringPropertyFromTheDefaultAndSaves()
    {
        using var f = new DbFixture();
        // Without a default nothing is made and null comes back.
        Assert.Null(TableService.GetProperty("absent", null));
        // The default's type is not kept: the IntVariable 3 becomes a StringVariable "3", which is
        // also written to the preferences.
        var v = TableService.GetProperty("reviewCount", new IntVariable(3))!;
        Assert.IsType<StringVariable>(v);
        Assert.Equal("3", v.AsString);
        Assert.Equal("3", Preferences.GetString("reviewCount"));
        // The returned property is the one the table holds, so changing it and saving is enough
        // for the next run to read 4 instead of the default 0.
        v.AsString = "4";
        TableService.Save();
        f.NextRun();
        Assert.Equal(4, TableService.GetProperty("reviewCount", new IntVariable(0))!.AsInt);
        Assert.Equal("x", TableService.GetStringProperty("atDate", "x"));
        Assert.Equal("x", Preferences.GetString("atDate"));
    }

    [Fact]
    public void TableRowsAreCreatedOnceAndOnlyWhenAsked()
    {
        using var f = new DbFixture();
        Assert.Null(TableService.GetTableInfo("Nope", false));
        // Counted before "Yes" is asked for, so the two calls with true have to add exactly one
        // row between them.
        int rows = TableService.SystemTable!.Count;
        var made = TableService.GetTableInfo("Yes", true);
        Assert.Same(made, TableService.GetTableInfo("Yes", true));
        Assert.Equal(rows + 1, TableService.SystemTable.Count);
        Assert.True(made!.IsFirstSetup);
    }

    /// <summary>
    /// The values are given as factories because the test needs a new instance for each place it
    /// puts one. "99999999999" is made of digits but exceeds the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, Func<IDataBase>> PropertiesOfNoNumber => new()
    {
        { "text", () => new StringVariable("many") },
        { "too large", () => new StringVariable("99999999999") },
        { "a vector", () => new VectorVariable() },
        { "no value", () => new MutableDictionaryContainer() },
    };

    // A property the system table holds in a form it cannot read as asked is read from the
    // saved preferences instead, and reading it never throws.
    [Theory]
    [MemberData(nameof(PropertiesOfNoNumber))]
    public void APropertyOfTheWrongFormReadsAsItsSavedPreference(string form, Func<IDataBase> held)
    {
        using var f = new DbFixture();
        TableService.SystemTable!.Property["initCount"] = held();
        // 7 differs from the fixture's real session count of 1, so reading 7 proves the value came
        // from the preferences.
        Preferences.SetInt("initCount", 7);
        Assert.True(TableService.SessionCount == 7, form);
        // Only a form whose AsVariable is null goes on to the string checks; for the others the
        // test ends here.
        if (held().AsVariable != null) return;
        TableService.SystemTable.Property["atDate"] = held();
        Preferences.SetString("atDate", "yesterday");
        Assert.Equal("yesterday", TableService.GetStringProperty("atDate", "x"));
        // The default is null, so the text can only have come from the saved preference.
        Assert.Equal("yesterday", TableService.GetProperty("atDate", null)!.AsString);
    }
}
