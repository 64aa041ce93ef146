/*
 * Checks how TableContainer handles its rows and key, what a save or load records about the table,
 * and how ForeignRecord finds and caches a row. The tests open a DbFixture first, because making a
 * table throws until the table service has begun loading; the fixture does that unless told
 * otherwise. Item is the row type they share. The save and load tests give the table a storage,
 * run it, and then read the row TableService keeps under the table's name, so the checks pass
 * through both the container and the service.
 */
using Engine;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class TableContainerTests
{
    public sealed class Item : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Grade = new();
        /// <summary>
        /// Storages create rows through the parameterless constructor that the new() constraint
        /// demands, so the columns are registered here. The other constructor chains to it, which
        /// keeps the column set the same for both.
        /// </summary>
        public Item() { AddManagedColumn("id", Id); AddManagedColumn("grade", Grade); }
        public Item(string id, int grade) : this() { Id.AsString = id; Grade.AsInt = grade; }
    }

    [Fact]
    public void TablesNeedTheTableServiceToHaveBegunLoading()
    {
        using var f = new DbFixture(beginLoading: false);
        var e = Assert.Throws<InvalidOperationException>(() => new TableContainer<Item>("T"));
        Assert.Equal("TableService Not Load", e.Message);
        Assert.Throws<InvalidOperationException>(() => TableService.UserId);
    }

    [Fact]
    public void PrimaryKeyLivesInTheHeaderAndIsNeverWritten()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("T");
        Assert.Equal("", t.PrimaryKey);
        t.PrimaryKey = "id";
        Assert.Equal("id", t.PrimaryKey);
        Assert.Single(t.Header);
        // The key counts as one header entry but does not reach the text form, so a table read
        // back from that text would not learn its key from it.
        Assert.Equal("{\"data\":[]}", t.ToString());
    }

    [Fact]
    public void AddWithoutDuplicationMergesByKeyText()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("T");
        // The refused row must not stay behind: the single row counted further down would
        // otherwise be two.
        var noKey = Assert.Throws<InvalidOperationException>(() => t.AddWithoutDuplication(new Item()));
        Assert.Equal("[ZelDB] Not Set PrimaryKey", noKey.Message);
        t.PrimaryKey = "id";
        int added = 0;
        t.SubscribeOnAdded(_ => added++);
        var held = new Item("a", 1);
        t.AddWithoutDuplication(held);
        // Adding the same instance again, then another Item with id "a", leaves one row. The last
        // call copies its grade into the row already held, so held goes from 1 to 3, and the added
        // callback runs for the first call alone.
        t.AddWithoutDuplication(held);
        t.AddWithoutDuplication(new Item("a", 3));
        Assert.Single(t);
        Assert.Equal(3, held.Grade.AsInt);
        Assert.Equal(1, added);
        Assert.Same(t, held.Parent);
    }

    [Fact]
    public void RowsKnowTheirTable()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("T");
        var a = new Item("a", 0);
        var b = new Item("b", 0);
        t.Add(a);
        t.Insert(0, b);
        // After the insert the order is b, a, so index 1 replaces a. Replacing has to clear the
        // old row's Parent just as Remove does.
        t[1] = new Item("c", 0);
        Assert.Null(a.Parent);
        Assert.True(t.Remove(b));
        Assert.Null(b.Parent);
        Assert.False(t.Remove(b));
        t.Clear();
        Assert.Empty(t);
    }

    [Fact]
    public void SubscribeOnSaveCanCallAtOnce()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("T");
        Result? r = null;
        // With true the callback runs inside the subscribe call, before any save, and gets a
        // result with code 0 and empty texts.
        t.SubscribeOnSave(x => r = x, true);
        Assert.NotNull(r);
        Assert.Equal((0, "", ""), (r!.Code, r.Path, r.Message));
    }

    [Fact]
    public void EverySaveIsRecordedInTheSystemTable()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("StaticArtEntity");
        t.SetStorage(FileStorage.GetInstance());
        int onSave = 0;
        t.SubscribeOnSave(_ => onSave++, false);
        t.Add(new Item("a", 2));
        // Both saves raise SaveCount to 2, but they go to the same path, so PathList keeps one
        // entry.
        t.Save();
        t.Save();
        var info = TableService.GetTableInfo("StaticArtEntity", false)!;
        Assert.Equal(2, info.SaveCount.AsInt);
        Assert.Single(info.PathList);
        Assert.Equal(f.PathOf("StaticArtEntity"), Path.GetFullPath(info.PathList[0].AsString));
        Assert.Equal("FileStorage", info.StorageType.AsString);
        // The recorded hash is taken over the table's text as ToString gives it, so it can be
        // compared without reading the file.
        Assert.Equal(FileStorageUtil.TextHash(t.ToString()), info.HashCode.AsInt);
        Assert.Equal(2, onSave);
        // The system table was saved with the row.
        Assert.Contains("StaticArtEntity", FileStorageUtil.ReadAndDecrypt(f.PathOf(TableService.TABLENAME), FileStorage.GetInstance().GetEncryptKey(TableService.TABLENAME)));
    }

    [Fact]
    public void SavingTheSystemTableKeepsItsPathInThePreference()
    {
        using var f = new DbFixture();
        // A planted value shows that Save overwrites the preference with the real path.
        Preferences.SetString(TableService.TABLENAME, "elsewhere");
        TableService.Save();
        Assert.Equal(FileStorageUtil.GetPath("zdb_ZELSYSTEM"), Preferences.GetString(TableService.TABLENAME));
    }

    [Fact]
    public async Task CallbackLoadsCompareTheHashButAwaitableLoadsDoNot()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("Hashed");
        t.SetStorage(FileStorage.GetInstance());
        t.Add(new Item("a", 1));
        t.Save();
        var info = TableService.GetTableInfo("Hashed", false)!;
        int saves = info.SaveCount.AsInt;
        // Changes the file without going through the table, so its text no longer matches the hash
        // recorded by the save above.
        File.WriteAllText(f.PathOf("Hashed"), "{\"data\":[{\"id\":\"changed\",\"grade\":1}]}");

        // Besides counting no error, this load must leave the recorded hash alone; if it refreshed
        // it, the callback load below would find no mismatch.
        await t.LoadAsync();
        Assert.Equal(0, info.ErrorCount.AsInt);

        int hashErrors = 0;
        t.OnHashCodeError = () => hashErrors++;
        Result? r = null;
        t.Load(x => r = x);
        // A mismatch does not fail the load: the code stays 0, the handler runs once, and the row
        // takes over the new hash with SaveCount one higher.
        Assert.Equal(0, r!.Code);
        Assert.Equal(1, hashErrors);
        Assert.Equal(1, info.ErrorCount.AsInt);
        Assert.Equal(saves + 1, info.SaveCount.AsInt);
        Assert.Equal(r.HashCode, info.HashCode.AsInt);
    }

    [Fact]
    public void FirstLoadRaisesSetupAndAChangedStorageRaisesMigration()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("Moving");
        t.SetStorage(FileStorage.GetInstance());
        int setups = 0;
        t.OnSetup = () => setups++;
        t.Load();
        Assert.Equal(1, setups);

        f.NextRun();
        var again = new TableContainer<Item>("Moving");
        var migrations = new List<(string, string)>();
        again.OnMigration = (a, b) => migrations.Add((a, b));
        again.OnSetup = () => setups++;
        again.SetStorage(ResourceStorage.GetInstance());
        // Makes the row look like that of a table already set up through FileStorage. The call
        // with true creates the row if it is absent, so the next call with false can count on
        // finding it.
        TableService.GetTableInfo("Moving", true)!.StorageType.AsString = "FileStorage";
        TableService.GetTableInfo("Moving", false)!.IsFirstSetup = false;
        again.Load(null, new ResourceStorageParameter("missing.json"));
        // A failed load records nothing.
        Assert.Empty(migrations);
        using var res = new PackagedResourceFolder();
        res.Write("moving.json", "{\"data\":[]}");
        // The first load that succeeds reports the move, old storage type first. Because
        // IsFirstSetup was cleared, setups stays at 1.
        again.Load(null, new ResourceStorageParameter("moving.json"));
        Assert.Equal(new[] { ("FileStorage", "ResourceStorage") }, migrations);
        Assert.Equal(1, setups);
    }

    [Fact]
    public void WithoutAStorageSaveAndLoadRaise()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("Bare");
        Assert.Throws<InvalidOperationException>(() => t.Save());
        Assert.Throws<InvalidOperationException>(() => t.Load());
        // LoadAsync does not throw to its caller; it hands back a task that has already faulted,
        // which is why no await is needed here.
        Assert.True(t.LoadAsync().IsFaulted);
    }

    [Fact]
    public void ForeignRecordCachesByIdText()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Item>("Targets");
        var id = new StringVariable("b");
        t.Add(new Item("a", 1));
        // No row has id "b" yet, so the factory makes the record. It is cached in the link but not
        // added to the table, whose count stays 1.
        var link = new ForeignRecord<Item>(t, "id", id, v => new Item(v.AsString, 0));
        var made = link.Record!;
        Assert.Same(made, link.Record);
        Assert.Single(t);
        // A real row "b" does not replace the cached record while the id text is unchanged.
        // Changing the text to "a" forces a new lookup, which finds the row with grade 1.
        t.Add(new Item("b", 5));
        Assert.Same(made, link.Record);
        id.AsString = "a";
        Assert.Equal(1, link.Record!.Grade.AsInt);
        var noDefault = new ForeignRecord<Item>(t, "id", new StringVariable("zz"), null);
        Assert.Null(noDefault.Record);
    }
}
