/*
 * Covers loading table rows from an asset registered in memory under a path. A test registers a
 * SkinAsset, points a table at ScriptableStorage and loads with that path; the result's code and
 * path tell how it went. Registration has to come before the load and lasts for one run only.
 */
using Engine;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class ScriptableStorageTests
{
    public sealed class SkinRow : ScriptableRecordContainer
    {
        public StringVariable Name = new();
        public string Inspector = "";
        public SkinRow() { AddManagedColumn("name", Name); }
        /// <summary>
        /// Copies the plain field into the managed column; the test sets only Inspector, so finding
        /// "blue" in Name shows that loading makes this call.
        /// </summary>
        public override void ApplyInspectorValue() => Name.AsString = Inspector;
    }

    private sealed class SkinAsset : ScriptableDataBase<SkinRow> { }

    [Fact]
    public void RowsOfTheAssetAreAppendedAsTheyAre()
    {
        using var f = new DbFixture();
        using var h = new HeadlessHost();
        var asset = new SkinAsset();
        asset.List.Add(new SkinRow { Inspector = "blue" });
        ScriptableStorage.RegisterAsset("Skins/Main", asset);
        var t = new TableContainer<SkinRow>("Skins");
        // A row already in the table stays at index 0, and the asset's row is added after it.
        t.Add(new SkinRow());
        t.SetStorage(ScriptableStorage.Instance);
        Result? r = null;
        t.Load(x => r = x, new ScriptableStorageParameter("Skins/Main"));
        Assert.Equal((0, "Skins/Main"), (r!.Code, r.Path));
        Assert.Equal(2, t.Count);
        // The table holds the asset's own row object, so a change made through the table also
        // shows in the asset.
        Assert.Same(asset.List[0], t[1]);
        Assert.Equal("blue", t[1].Name.AsString);

        // Without a parameter the result is code 1, whereas an unknown path gives code 2; neither
        // raises.
        t.Load(x => r = x);
        Assert.Equal(1, r.Code);
        t.Load(x => r = x, new ScriptableStorageParameter("Skins/None"));
        Assert.Equal((2, "Skins/None"), (r.Code, r.Path));
        Assert.Throws<NotImplementedException>(() => t.Save());
        Assert.Equal("ScriptableStorage", ScriptableStorage.Instance.StorageType);
    }

    [Fact]
    public void AnAssetRegisteredInOneRunIsNotFoundInTheNext()
    {
        using var f = new DbFixture();
        ScriptableStorage.RegisterAsset("Skins/Main", new SkinAsset());
        f.NextRun();
        var t = new TableContainer<SkinRow>("Skins");
        t.SetStorage(ScriptableStorage.Instance);
        Result? r = null;
        t.Load(x => r = x, new ScriptableStorageParameter("Skins/Main"));
        Assert.Equal((2, "Skins/Main"), (r!.Code, r.Path));
    }
}
