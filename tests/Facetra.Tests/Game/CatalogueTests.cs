/*
 * Checks the rules that decide which arts a player may open and how the list shows them. Most
 * tests fill the order table with synthetic rows, let StaticArtService build floor locks or layout
 * rows from it, and then read the results from the return value and from the rows themselves,
 * because the builders write into them. The table, the lock list and the cleared count are shared
 * through the game service and StaticArtService, so a test makes a GameFixture before touching
 * them. Playability needs the lock list stored on the service first. The last tests cover loading
 * arts and choosing the opening one.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelUtil.TableView;

namespace Facetra.Tests.Game;

/// <summary>Floors, locks, the list layout, the opening art and the next playable art over synthetic order tables.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Replaces the content of the shared table. The returned list is a new one, but it holds the
    /// table's own row objects, so whatever the service writes to a row is visible through it.
    /// </summary>
    private static List<ArtOrderValue> useOrder(IEnumerable<ArtOrderValue> rows)
    {
        var table = GameService.Instance.StaticArtOrderTable;
        table.Clear();
        foreach (var r in rows) table.Add(r);
        return table.ToList();
    }

    /// <summary>
    /// Makes rows "art0", "art1" and so on, with the index as their order; without a type function
    /// each one is free of an unlock condition.
    /// </summary>
    private static List<ArtOrderValue> useOrder(int count, Func<int, UnlockType>? type = null) =>
        useOrder(Enumerable.Range(0, count).Select(i => GameFixture.OrderRow("art" + i, i, type: type?.Invoke(i) ?? UnlockType.None)));

    /// <summary>
    /// Writes a layout row as text: one bracket per column, with the sizes stacked in that column
    /// separated by commas. Two small arts above each other next to a large one give
    /// "[1x1,1x1][2x2]".
    /// </summary>
    private static string shape(CollectionRowData row) =>
        string.Concat(row.Data.Select(c => "[" + string.Join(",", c.Select(v => v.X + "x" + v.Y)) + "]"));

    /// <summary>
    /// Thirty arts make ten rows of three. Arts are tied to the last floor of their group of four
    /// rows: art 13 is in row 4, gets floor 8 and so needs 12 cleared levels, which is the number
    /// of arts in the four rows before.
    /// </summary>
    [Fact]
    public void FloorLocksTenRowsOfThreeOpenFourRowsAtATime()
    {
        using var fx = new GameFixture();
        var rows = useOrder(30);
        var locks = StaticArtService.BuildFloorLock();

        Assert.Equal(10, locks.Count);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 12, 12, 12, 12, 24 }, locks.Select(l => l.ClearLevelForOpen.AsInt));
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 2, 2, 2, 2, 3 }, locks.Select(l => l.Group.AsInt));
        Assert.Equal(Enumerable.Range(0, 10), locks.Select(l => l.Floor.AsInt));
        for (int a = 0; a < 30; a++)
        {
            int floor = a < 12 ? 4 : a < 24 ? 8 : 9;
            Assert.Equal(floor, rows[a].FloorIndex.AsInt);
            Assert.Equal(locks[floor].ClearLevelForOpen.AsInt, rows[a].UnlockCount.AsInt);
        }
    }

    /// <summary>
    /// Star-point arts do not count toward what a later floor asks for: of the first 12 arts three
    /// are bought, which leaves 9. The level-count art at index 3 still counts. The price of 50
    /// must survive, since the builder writes requirements into the same UnlockCount field.
    /// </summary>
    [Fact]
    public void FloorLocksBoughtArtsKeepTheirPriceAndDoNotRaiseTheRequirement()
    {
        using var fx = new GameFixture();
        var rows = useOrder(30, i => i < 3 ? UnlockType.StarPoint : i == 3 ? UnlockType.LevelCount : UnlockType.None);
        rows[0].UnlockCount.AsInt = 50;
        var locks = StaticArtService.BuildFloorLock();
        Assert.Equal(50, rows[0].UnlockCount.AsInt);
        Assert.Equal(9, locks[8].ClearLevelForOpen.AsInt);
        Assert.Equal(0, rows[3].UnlockCount.AsInt);
    }

    /// <summary>
    /// Arts 24 to 26 form the ninth row, with index 8, and no further row follows. They end up with
    /// floor index 0, whose requirement is 0, and are playable at once, while art 20 on floor 8
    /// waits for 12 cleared levels.
    /// </summary>
    [Fact]
    public void FloorLocksALastRowOnAFloorBoundaryStaysOpenFromTheStart()
    {
        using var fx = new GameFixture();
        var rows = useOrder(27); // 9 rows
        service().FloorLockList = StaticArtService.BuildFloorLock();
        Assert.Equal(9, service().FloorLockList.Count);
        Assert.All(rows.Skip(12).Take(12), r => Assert.Equal(8, r.FloorIndex.AsInt));
        Assert.All(rows.Skip(24), r => Assert.Equal(0, r.FloorIndex.AsInt));
        StaticArtService.ClearedLevelCount = 0;
        Assert.True(rows[26].IsPlayable);
        Assert.False(rows[20].IsPlayable);
    }

    private static GameService service() => GameService.Instance;

    /// <summary>
    /// Each case gives the unit sizes in order, the expected rows split by "|", and the sizes after
    /// the build, as the layout may resize arts to fill a row. In "3x1 1x1 1x2" the small art grows
    /// to 2x2 to fill the space beside the 1x2. In "1x1 1x1 3x1" the wide one shrinks to 1x1 to
    /// complete the row.
    /// </summary>
    [Theory]
    [InlineData("3x1 1x1 1x1 2x2", "[3x1]|[1x1,1x1][2x2]", "3x1 1x1 1x1 2x2")]
    [InlineData("1x1 1x1 3x1", "[1x1][1x1][1x1]", "1x1 1x1 1x1")]
    [InlineData("3x1 2x1 1x1", "[3x1]|[2x1][1x1]", "3x1 2x1 1x1")]
    [InlineData("3x1 1x1 2x1", "[3x1]|[1x1][2x1]", "3x1 1x1 2x1")]
    [InlineData("3x1 1x1 1x2", "[3x1]|[2x2][1x2]", "3x1 2x2 1x2")]
    [InlineData("3x1 1x2 2x2", "[3x1]|[1x2][2x2]", "3x1 1x2 2x2")]
    [InlineData("3x1 1x2 1x1", "[3x1]|[1x2][2x2]", "3x1 1x2 2x2")]
    [InlineData("2x2 1x1 1x1", "[2x2][1x1,1x1]", "2x2 1x1 1x1")]
    [InlineData("2x1 1x1", "[1x1][1x1]", "1x1 1x1")]
    [InlineData("2x2", "[1x1]", "1x1")]
    [InlineData("3x2 3x1", "[3x2]|[3x1]", "3x2 3x1")]
    public void CollectionLayout(string unitSizes, string expectedRows, string expectedUnits)
    {
        using var fx = new GameFixture();
        var rows = useOrder(unitSizes.Split(' ').Select((s, i) =>
        {
            var p = s.Split('x');
            return GameFixture.OrderRow("art" + i, i, int.Parse(p[0]), int.Parse(p[1]));
        }));
        var built = StaticArtService.BuildCollectionArrange();
        Assert.Equal(expectedRows, string.Join("|", built.Select(shape)));
        Assert.Equal(expectedUnits, string.Join(" ", rows.Select(r => r.UnitSize.X + "x" + r.UnitSize.Y)));
        // The cell count is the number of arts in the row, not the area they cover.
        Assert.All(built, r => Assert.Equal(r.Data.Sum(c => c.Length), r.CellCount));
    }

    /// <summary>
    /// A row holds at most three pending arts, so a fourth one means the caller failed to flush the
    /// list in time.
    /// </summary>
    [Fact]
    public void CollectionRowFourPendingArtsAreAnError()
    {
        using var fx = new GameFixture();
        var rows = useOrder(4);
        var e = Assert.Throws<Exception>(() => StaticArtService.BuildCollectionRow(rows.ToList(), new List<CollectionRowData>()));
        Assert.Equal("error", e.Message);
    }

    /// <summary>
    /// A plain number makes that many columns of one cell. With explicit columns, CellCount adds up
    /// the arts and VerticalCount counts the columns, so one wide art beside two stacked ones gives
    /// 3 and 2.
    /// </summary>
    [Fact]
    public void CollectionRowDataShapes()
    {
        var three = new CollectionRowData(3);
        Assert.Equal(3, three.CellCount);
        Assert.Equal(3, three.VerticalCount);
        var mixed = new CollectionRowData(new[] { new Vector2Int(2, 1) }, new[] { Vector2Int.One, Vector2Int.One });
        Assert.Equal(3, mixed.CellCount);
        Assert.Equal(2, mixed.VerticalCount);
        // A null column ends the list: the third argument is dropped along with it and a single
        // column remains.
        Assert.Single(new CollectionRowData(new[] { Vector2Int.One }, null, new[] { Vector2Int.One }).Data);
    }

    [Fact]
    public void OrderRowDefaultsAndPlayable()
    {
        using var fx = new GameFixture();
        var row = new ArtOrderValue();
        Assert.Equal(new Vector2Int(1, 1), row.UnitSize.AsVector);
        Assert.Equal(UnlockType.None, row.UnlockType.AsEnum);
        Assert.Equal(0, row.UnlockCount.AsInt);
        Assert.Equal(0, row.FloorIndex.AsInt);
        Assert.Contains("\"us\":\"1,1\"", row.ToString());
        Assert.Contains("\"ut\":\"None\"", row.ToString());

        var rows = useOrder(30, i => i == 1 ? UnlockType.LevelCount : i == 2 ? UnlockType.Ads : UnlockType.None);
        service().FloorLockList = StaticArtService.BuildFloorLock();
        StaticArtService.ClearedLevelCount = 0;
        Assert.True(rows[0].IsPlayable);
        Assert.False(rows[1].IsPlayable);     // open floor, but a level-count art must be unlocked
        Assert.False(rows[2].IsPlayable);
        // Unlocking is recorded on the progress entity, not on the order row, so the row turns
        // playable without being changed itself.
        StaticArtService.GetOrCrateStaticArtEntity("art2").IsUnlocked.AsBool = true;
        Assert.True(rows[2].IsPlayable);

        // Row 12 sits on the floor that needs 11 cleared levels: the 12 arts before it less the ad one.
        Assert.Equal(11, rows[12].FloorLockInfo.ClearLevelForOpen.AsInt);
        // The requirement is inclusive: 10 is one short of 11, and 11 is enough.
        StaticArtService.ClearedLevelCount = 10;
        Assert.False(rows[12].IsPlayable);
        StaticArtService.ClearedLevelCount = 11;
        Assert.True(rows[12].IsPlayable);

        // FloorLockInfo looks the index up in the service's lock list, which has ten entries here,
        // so an index outside it throws rather than falling back to an open floor.
        rows[0].FloorIndex.AsInt = 99;
        Assert.Throws<ArgumentOutOfRangeException>(() => rows[0].FloorLockInfo);
    }

    /// <summary>
    /// Reading IsPlayable has a side effect: it creates the art's progress entity in memory. The
    /// test pins that this goes no further, so browsing the list does not write the table file.
    /// </summary>
    [Fact]
    public void ReadingPlayableMakesAnUnsavedProgressRecord()
    {
        using var fx = new GameFixture();
        var rows = useOrder(3);
        service().FloorLockList = StaticArtService.BuildFloorLock();
        Assert.Null(StaticArtService.GetEntity("art1"));
        _ = rows[1].IsPlayable;
        var made = StaticArtService.GetEntity("art1");
        Assert.NotNull(made);
        Assert.Equal(0, made!.Grade.AsInt);
        Assert.False(File.Exists(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE)));
    }

    /// <summary>
    /// The search begins at the row whose index equals the cleared count and goes forward, passing
    /// over arts that have a grade or are not playable. With arts 1 to 5 graded the count is 5, row
    /// 5 is graded, and row 6 is the answer.
    /// </summary>
    [Fact]
    public void NextPlayableStartsAtTheClearedLevelCount()
    {
        using var fx = new GameFixture();
        var rows = useOrder(10, i => i == 7 ? UnlockType.StarPoint : UnlockType.None);
        service().FloorLockList = StaticArtService.BuildFloorLock();
        foreach (var i in new[] { 1, 2, 3, 4, 5 }) StaticArtService.GetOrCrateStaticArtEntity("art" + i).Grade.AsInt = 2;
        StaticArtService.SaveStaticArtEntity(); // the game service recounts on every save
        Assert.Equal(5, StaticArtService.ClearedLevelCount);
        Assert.Same(rows[6], StaticArtService.GetNextPlayableArtOrder()); // row 0 is behind the count

        StaticArtService.GetOrCrateStaticArtEntity("art6").Grade.AsInt = 1;
        // Changing a grade in memory does not touch the count, so it is brought up to date by hand
        // here because nothing is saved.
        StaticArtService.UpdateClearedLevelCount();
        Assert.Same(rows[8], StaticArtService.GetNextPlayableArtOrder()); // 7 must be bought
        StaticArtService.GetOrCrateStaticArtEntity("art7").IsUnlocked.AsBool = true;
        Assert.Same(rows[7], StaticArtService.GetNextPlayableArtOrder());

        // Ten is one past the last index, so no row is left to look at and the result is null.
        StaticArtService.ClearedLevelCount = 10;
        Assert.Null(StaticArtService.GetNextPlayableArtOrder());
    }

    /// <summary>
    /// An unknown id gives 0 from the order lookup and null from the value lookup, with no
    /// exception. For a known id, value and progress record are each one shared object however they
    /// are asked for.
    /// </summary>
    [Fact]
    public void Lookups()
    {
        using var fx = new GameFixture();
        Assert.Equal(1, StaticArtService.GetOrderInStaticArt(GameFixture.Diamond));
        Assert.Equal(0, StaticArtService.GetOrderInStaticArt("nope"));
        Assert.Null(StaticArtService.GetValue("nope"));
        var value = StaticArtService.GetValue(GameFixture.Grid);
        Assert.Same(value, StaticArtService.LoadFacetraValueOnResource(GameFixture.Grid));
        Assert.Equal(12, value!.AnswerTriangleList.Count);
        Assert.Same(StaticArtService.GetOrCrateStaticArtEntity(value), StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Grid));
    }

    [Fact]
    public void UnreadableArtThrowsAndIsNotCached()
    {
        using var fx = new GameFixture();
        fx.WriteResource("Data/Facetra/bad.xml", "not json at all");
        var e = Assert.ThrowsAny<Exception>(() => StaticArtService.LoadFacetraValueOnResource("bad"));
        Assert.Equal("facetra parse error", e.Message);
        Assert.ThrowsAny<Exception>(() => StaticArtService.LoadFacetraValueOnResource("missing"));
        // Putting a good art under the same id shows that the failed load left nothing behind: a
        // cached failure would be returned here instead.
        fx.WriteArt(Arts.Square("bad"));
        Assert.Equal("bad", StaticArtService.LoadFacetraValueOnResource("bad").ArtId.AsString);
    }

    /// <summary>
    /// The first text has a triangle with two corners, the second a sound triangle followed by one
    /// with no corners. Both are valid JSON, so the corner count itself has to be checked while
    /// loading.
    /// </summary>
    [Theory]
    [InlineData("{\"artId\":\"short\",\"Answer\":[{\"PL\":[\"0,0\",\"10,0\"]}]}")]
    [InlineData("{\"artId\":\"short\",\"Answer\":[{\"PL\":[\"0,0\",\"10,0\",\"0,10\"]},{}]}")]
    public void ArtWithATriangleShortOfCornersThrowsTheParseErrorAndIsNotCached(string text)
    {
        using var fx = new GameFixture();
        fx.WriteResource("Data/Facetra/short.xml", text);
        var e = Assert.ThrowsAny<Exception>(() => StaticArtService.LoadFacetraValueOnResource("short"));
        Assert.Equal("facetra parse error", e.Message);
        fx.WriteArt(Arts.Square("short"));
        var art = StaticArtService.LoadFacetraValueOnResource("short");
        // Building a mesh walks all the corners, so the replacement art is proved usable beyond
        // its id.
        new FacetraEntity<LinkedPointValue>(art).CreateMesh(VisibleType.EachState, new System.Numerics.Vector2(600, 600));
    }

    private static readonly string[] openingIds =
        { "IkGdDNNHtuWl4h5HKyjo", "Q4vcyHMxOz3eu3F5zAwi", "rmxPXEOMAZcME7vKEQxN", "sR6eNG0JJ8PgMCZN3GuB", "96958372-6431-47fb-a545-3f33aa835f63" };

    /// <summary>
    /// Files and order table are written before Load, as the fixture starts empty. On the first run
    /// the pick comes from the fixed ids and is stored in the preferences. Later runs draw from row
    /// 20 onward, which is "art20" to "art24" here, and leave the stored choice alone.
    /// </summary>
    [Fact]
    public void OpeningArtFirstInstallPicksAFixedArtLaterRunsARowFrom20()
    {
        using var fx = new GameFixture(load: false);
        var ids = openingIds.Concat(Enumerable.Range(5, 20).Select(i => "art" + i)).ToArray(); // 25 rows
        foreach (var id in ids) fx.WriteArt(Arts.Square(id));
        fx.WriteOrderTable(ids);
        fx.Load();
        Assert.True(TableService.IsSetup);
        // A fixed seed makes the pick repeatable.
        RandomSource.Seed(7);
        var first = StaticArtService.GetOpeningArt();
        Assert.Contains(first.ArtId.AsString, openingIds);
        Assert.Equal(first.ArtId.AsString, Preferences.GetString("openingArt"));

        fx.NextRun();
        Assert.False(TableService.IsSetup);
        for (int n = 0; n < 20; n++)
        {
            var later = StaticArtService.GetOpeningArt();
            Assert.Contains(later.ArtId.AsString, ids.Skip(20));
        }
        Assert.Equal(first.ArtId.AsString, Preferences.GetString("openingArt"));
    }

    /// <summary>
    /// With three rows there is nothing from row 20 on, so the whole table is drawn from. If the
    /// draws are even, 40 of them miss one of the three arts less than once in a million runs. No
    /// preference is stored, as the pick was not one of the fixed ids.
    /// </summary>
    [Fact]
    public void OpeningArtOnAShortTablePicksFromAllRows()
    {
        using var fx = new GameFixture();
        Assert.True(TableService.IsSetup); // but none of the fixed arts is in the table
        var seen = new HashSet<string>();
        for (int n = 0; n < 40; n++) seen.Add(StaticArtService.GetOpeningArt().ArtId.AsString);
        Assert.Equal(new[] { GameFixture.Diamond, GameFixture.Grid, GameFixture.Square }.OrderBy(s => s), seen.OrderBy(s => s));
        Assert.False(Preferences.HasKey("openingArt"));
    }
}
