/*
 * Checks key-value tables, which are loaded through a TableLoader, and tables or single records
 * read from packaged resources. The key-value tests write or save a file in the fixture's folder,
 * load it and look values up by enum member. The resource tests write files into a
 * PackagedResourceFolder and then load through ResourceStorage. Table loads report their outcome
 * as a Result passed to a callback, while ReadRecord returns the record or throws.
 */
using Engine;
using TestSupport;
using ZelDB.Container;
using ZelDB.Core;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class KeyValueAndResourceTests
{
    public enum Goods { StarPoint = 0, Ads = 1 }

    /// <summary>
    /// Each call makes a new service for the same stored table, so a second one can read what the
    /// first saved. Only StarPoint is set up; the caller may set up more, and must add the table to
    /// the loader before loading.
    /// </summary>
    private static KeyValueService<Goods, EncryptedIntVariable> goods1(out TableLoader loader)
    {
        var kv = new KeyValueService<Goods, EncryptedIntVariable>("BuildingGP");
        kv.Setup(Goods.StarPoint, "0");
        loader = new TableLoader();
        return kv;
    }

    [Fact]
    public void LoadingWithoutAFileAddsDefaultRowsInSetupOrder()
    {
        using var f = new DbFixture();
        Settings.Set(KeyValueService<Goods, EncryptedIntVariable>.KEY_SETTING, "abcdefghijk");
        var kv = goods1(out var loader);
        kv.Setup(Goods.Ads, "5");
        loader.AddTable(kv.GetTableLoadData());
        Result? r = null;
        loader.Load(x => r = x, 3);
        Assert.Equal(0, r!.Code);
        // With no stored file the load still succeeds and builds the rows from the Setup calls, in
        // that order and with their default texts.
        Assert.Equal(new[] { "StarPoint", "Ads" }, kv.Table.Select(x => x.Key.AsString));
        Assert.Equal(0, kv[Goods.StarPoint].AsInt);
        Assert.Equal(5, kv[Goods.Ads].AsInt);

        int notified = 0;
        kv[Goods.StarPoint].Subscribe(_ => notified++, false);
        kv.SaveValue(get => get(Goods.StarPoint).AsInt += 15, null);
        Assert.Equal((15, 1), (kv[Goods.StarPoint].AsInt, notified));
        // The key's name must not be readable in the saved file.
        Assert.DoesNotContain("StarPoint", File.ReadAllText(f.PathOf("BuildingGP")));

        f.NextRun();
        Settings.Set(KeyValueService<Goods, EncryptedIntVariable>.KEY_SETTING, "abcdefghijk");
        var again = goods1(out var loader2);
        // Ads is not set up in this run, so its 5 below can only come from the file.
        loader2.AddTable(again.GetTableLoadData());
        loader2.Load(null, 3);
        Assert.Equal(15, again[Goods.StarPoint].AsInt);
        // Stored rows keep their values, also of types no longer set up.
        Assert.Equal(5, again[Goods.Ads].AsInt);
    }

    // A key listed twice is read as its last row, with a log line.
    [Fact]
    public void TheLastOfTwoRowsWithOneKeyIsUsed()
    {
        using var f = new DbFixture();
        using var log = new LogCapture();
        File.WriteAllText(f.PathOf("Dup"), "{\"data\":[{\"KEY\":\"Ads\",\"VALUE\":1},{\"KEY\":\"Ads\",\"VALUE\":2}]}");
        var kv = new KeyValueService<Goods, IntVariable>("Dup");
        var loader = new TableLoader();
        loader.AddTable(kv.GetTableLoadData());
        loader.Load(null, 3);
        Assert.Equal(2, kv[Goods.Ads].AsInt);
        Assert.Single(kv.Table);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("Dup: the key Ads is listed twice; its last row is kept", StringComparison.Ordinal));
        // StarPoint has neither a stored row nor a Setup default here, so the lookup throws
        // instead of returning an empty value.
        Assert.Throws<KeyNotFoundException>(() => kv[Goods.StarPoint]);
    }

    public sealed class Translate : RecordContainer
    {
        public StringVariable Id = new();
        public Translate() { AddManagedColumn("ID", Id); }
    }

    /// <summary>
    /// Without a parameter the path is built from the table name. In the last case everything from
    /// the first dot on is cut, so Data/Order.v2/rows.xml finds Data/Order.json, yet the Result
    /// reports the path as it was given.
    /// </summary>
    [Theory]
    [InlineData(null, "ZelDB/zdb_translate.json")]
    [InlineData("Data/StaticArtOrder.xml", "Data/StaticArtOrder.xml")]
    [InlineData("Data/Order.v2/rows.xml", "Data/Order.v2/rows.xml")]
    public void ResourcesAreNamedByThePathBeforeItsFirstDot(string? path, string reported)
    {
        using var f = new DbFixture();
        using var res = new PackagedResourceFolder();
        res.Write("ZelDB/zdb_translate.json", "{\"data\":[[\"ID\"],[\"hello\"]]}");
        res.Write("Data/StaticArtOrder.xml", "{\"data\":[{\"ID\":\"art\"}]}");
        res.Write("Data/Order.json", "{\"data\":[{\"ID\":\"cut at the first dot\"}]}");
        var t = new TableContainer<Translate>("translate");
        // This row must be gone after loading: Assert.Single below fails if the loaded row is
        // added to it.
        t.Add(new Translate());
        t.SetStorage(ResourceStorage.GetInstance());
        Result? r = null;
        t.Load(x => r = x, path == null ? null : new ResourceStorageParameter(path));
        Assert.Equal(0, r!.Code);
        Assert.Equal(reported, r.Path);
        Assert.Single(t);
        Result? saved = null;
        // Saving to resource storage reports success with an empty path.
        t.Save(x => saved = x);
        Assert.Equal((0, ""), (saved!.Code, saved.Path));
    }

    /// <summary>
    /// Code 1 stands for text that cannot be converted, here cut off inside a row, and code 2 for a
    /// missing resource. An empty resource is no failure: it gives 0 and clears the rows the table
    /// held.
    /// </summary>
    [Fact]
    public void ResourceFailuresAreResults()
    {
        using var f = new DbFixture();
        using var res = new PackagedResourceFolder();
        res.Write("ZelDB/zdb_bad.json", "{\"data\":[{\"ID\":\"x\"");
        res.Write("ZelDB/zdb_empty.json", "");
        var t = new TableContainer<Translate>("bad");
        t.SetStorage(ResourceStorage.GetInstance());
        Result? r = null;
        t.Load(x => r = x);
        Assert.Equal(1, r!.Code);
        Assert.StartsWith("FailedConvertJson ", r.Message);
        var missing = new TableContainer<Translate>("missing");
        missing.SetStorage(ResourceStorage.GetInstance());
        missing.Load(x => r = x);
        Assert.Equal(2, r.Code);
        var empty = new TableContainer<Translate>("empty");
        empty.SetStorage(ResourceStorage.GetInstance());
        empty.Add(new Translate());
        empty.Load(x => r = x);
        Assert.Equal(0, r.Code);
        Assert.Empty(empty);
    }

    [Fact]
    public void ReadRecordParsesOrFails()
    {
        // The host begins the test's run, which keeps the resources folder.
        using var h = new HeadlessHost();
        using var res = new PackagedResourceFolder();
        res.Write("Data/Facetra/7.xml", "{\"ID\":\"seven\"}");
        // Has no opening brace, so parsing fails and ReadRecord throws a FormatException. A
        // missing file throws as well, where a table load would answer with code 2.
        res.Write("Data/Facetra/8.xml", "[not a record");
        Assert.Equal("seven", ResourceStorage.ReadRecord<Translate>("Data/Facetra/7.xml").Id.AsString);
        Assert.Equal("facetra parse error", Assert.Throws<FormatException>(() => ResourceStorage.ReadRecord<Translate>("Data/Facetra/8.xml")).Message);
        Assert.Throws<FileNotFoundException>(() => ResourceStorage.ReadRecord<Translate>("Data/Facetra/9.xml"));
    }
}
