using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;
using ZelDB.Container;
using ZelUtil.TableView;
using ZelUtil.Translate;
using ZelUtil.UI;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The level list over a made-up order table of 25 arts in nine rows: floors of four rows, a
/// wide and a big cell, and locked arts of each kind on the open first floor and the closed second.
/// </summary>
public sealed class ArtListTests : IDisposable
{
    // Order index → unlock type; every other art is free.
    private const int OpenAds = 1, OpenStar = 2, ClosedAds = 13, ClosedStar = 14, Price = 30;
    private const int ArtCount = 25;

    private readonly GameFixture fx = new(load: false, adUnits: true);
    private readonly UiTestKit kit;
    private readonly List<(NumberPlayEntity entity, IUIFlowObject? next)> opened = new();
    private readonly Action<NumberPlayEntity, IUIFlowObject?, bool> openerBefore = StaticArtListController.StageOpener;
    private ListScenePieces pieces = null!;

    public ArtListTests()
    {
        var rows = new List<ArtOrderValue>();
        fx.Load(false);
        for (int i = 0; i < ArtCount; i++)
        {
            fx.WriteArt(Arts.Square(id(i)));
            var type = i is OpenAds or ClosedAds ? UnlockType.Ads : i is OpenStar or ClosedStar ? UnlockType.StarPoint : UnlockType.None;
            var (w, h) = i == 15 ? (3, 1) : i == 16 ? (2, 2) : (1, 1);
            var row = GameFixture.OrderRow(id(i), i + 1, w, h, type);
            row.UnlockCount.AsInt = type == UnlockType.StarPoint ? Price : 1;
            rows.Add(row);
        }
        var table = new TableContainer<ArtOrderValue>(GameService.STATIC_ART_ORDER_TABLE);
        foreach (var r in rows) table.Add(r);
        fx.WriteResource(GameService.STATIC_ART_ORDER_PATH, table.ToString());
        fx.WriteResource(TranslateManager.DEFAULT_RESOURCE_PATH, File.ReadAllText(Path.Combine(DataPaths.ResourcesPath, TranslateManager.DEFAULT_RESOURCE_PATH)));
        fx.NextRun();
        kit = new UiTestKit();
        StaticArtListController.StageOpener = (entity, next, _) => opened.Add((entity, next));
    }

    public void Dispose()
    {
        StaticArtListController.StageOpener = openerBefore;
        kit.Dispose();
        fx.Dispose();
    }

    private static string id(int i) => "art" + i;

    private static ArtOrderValue rowAt(int i) => GameService.Instance.StaticArtOrderTable[i];

    private static void complete(params int[] indices)
    {
        foreach (int i in indices) StaticArtService.GetOrCrateStaticArtEntity(id(i)).Grade.AsInt = 2;
        StaticArtService.UpdateClearedLevelCount();
    }

    private static void setBalance(int value) => GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt = value, null);

    private StaticArtListController open()
    {
        pieces = new ListScenePieces();
        pieces.Initialize();
        UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
        kit.H.Step(3);
        return pieces.ArtList;
    }

    private TableView Table => pieces.ArtList.stageTable!;

    private StaticArtCellController cellOf(int artIndex) => cellOf(artIndex, out _);

    private StaticArtCellController cellOf(int artIndex, out int rowIndex)
    {
        var row = rowAt(artIndex);
        Table.ScrollTo<ArtOrderValue>(r => r == row, out rowIndex, 0);
        kit.H.Step(2);
        var tableRow = Table.GetRow(rowIndex) ?? throw new InvalidOperationException("row " + rowIndex + " is not shown");
        var cell = tableRow.Cells.First(c => c.Model == row);
        return cell.SceneObject.GetComponent<StaticArtCellController>()!;
    }

    private void click(int artIndex)
    {
        var cell = cellOf(artIndex);
        kit.Click(cell.background!.RectTransform);
        kit.H.Step();
    }

    [Fact]
    public void RowsFollowTheCollectionLayoutWithAHeaderAboveEachLaterFloor()
    {
        complete(0, 3, 5);
        open();
        var source = Table.DataSource!;
        Assert.Equal(9 + 2, source.GetRowCount());
        float unit = CollectionRow.WIDTH / 3;
        Assert.Equal(360, unit, 0.01f);
        // The second floor is shut: its header has a shut floor's room. The last floor, of one row,
        // has no lock of its own and an open floor's header.
        float shut = StaticArtRowController.ShutHeaderHeight, opened = StaticArtRowController.HeaderHeight;
        float[] expected = { 200, unit, unit, unit, unit, unit + shut, unit, 2 * unit, unit, unit + opened, 200 };
        for (int r = 0; r < expected.Length; r++)
            Assert.Equal(expected[r], StaticArtRowController.GetRowHeight(Table, GameService.Instance.StaticArtOrderTable, r), 0.01f);
        Assert.Equal(new[] { 3, 3, 3, 3, 3, 1, 3, 3, 3 }, Enumerable.Range(1, 9).Select(source.GetCellCountInRow).ToArray());

        // Content rows 0 and 4 (table rows 1 and 5): no header on the first floor, "k / n" on the second.
        Table.scrollDistance = 0;
        kit.H.Step(2);
        var first = (StaticArtRowController)Table.GetRow(1)!;
        Assert.False(first.unlockLayer!.ActiveSelf);
        Assert.Equal(0, first.layout!.Padding.Top);
        var floor = (StaticArtRowController)Table.GetRow(5)!;
        Assert.True(floor.unlockLayer!.ActiveSelf);
        Assert.Equal(shut, floor.layout!.Padding.Top);
        // The second floor needs the ten free arts of the first (of its twelve, one is an ad and one for sale).
        Assert.Equal("3 / 10", floor.unlockText!.Value);
        Assert.Equal(new Vector2(2 * unit - 16, 2 * unit - 16), cellOf(16).background!.RectTransform.Size);
        Assert.Equal(new Vector2(3 * unit - 16, unit - 16), cellOf(15).background!.RectTransform.Size);
    }

    // The header of the floor whose first row holds the art, with that row.
    private StaticArtRowController headerOver(int artIndex)
    {
        cellOf(artIndex, out int rowIndex);
        var row = (StaticArtRowController)Table.GetRow(rowIndex)!;
        Assert.True(row.unlockLayer!.ActiveSelf, "no floor header over art " + artIndex);
        return row;
    }

    // The first floor's ten free arts open the second floor; the third needs more.
    private static readonly int[] firstFloorFree = { 0, 3, 4, 5, 6, 7, 8, 9, 10, 11 };

    [Fact]
    public void AFloorsHeaderShowsThePadlockAndWhatOpensItOnlyWhileTheFloorIsShut()
    {
        complete(0, 3, 5);
        open();
        void shows(StaticArtRowController row, bool shut, string count)
        {
            Assert.Equal(count, row.unlockText!.Value);
            Assert.Equal(shut, row.lockIcon!.ActiveInHierarchy);
            Assert.Equal(shut, row.lockedText!.SceneObject.ActiveInHierarchy);
            Assert.Equal(shut, row.shutPlate!.ActiveInHierarchy);
            float height = shut ? StaticArtRowController.ShutHeaderHeight : StaticArtRowController.HeaderHeight;
            Assert.Equal(height, row.layout!.Padding.Top);
            Assert.Equal(height, row.unlockLayer!.RectTransform!.Height);
            // Without the padlock the count takes its place.
            var lockLeft = row.lockIcon.RectTransform!.WorldRect.X;
            var countLeft = row.unlockText.RectTransform.WorldRect.X;
            Assert.True(shut ? countLeft > row.lockIcon.RectTransform.WorldRect.XMax : Math.Abs(countLeft - lockLeft) < 1f,
                $"the count starts at {countLeft}, the padlock spans {lockLeft}..{row.lockIcon.RectTransform.WorldRect.XMax}");
        }
        shows(headerOver(12), true, "3 / 10");

        // The floor opened on the stage: back on the list, its header and the rows' heights say so.
        complete(firstFloorFree);
        pieces.ArtList.OnOpenedUI(null, null);
        kit.H.Step(2);
        shows(headerOver(12), false, "10 / 10");
        float unit = CollectionRow.WIDTH / 3;
        Assert.Equal(unit + StaticArtRowController.HeaderHeight, StaticArtRowController.GetRowHeight(Table, GameService.Instance.StaticArtOrderTable, 5), 0.01f);
        // Scrolled away and back, a recycled row shows the floor open too.
        cellOf(ArtCount - 1);
        shows(headerOver(12), false, "10 / 10");
    }

    // WCAG's contrast of two colours: 1 to 21.
    private static float contrast(Color a, Color b)
    {
        static float channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float luminance(Color c) => 0.2126f * channel(c.R) + 0.7152f * channel(c.G) + 0.0722f * channel(c.B);
        float la = luminance(a), lb = luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    [Theory]
    [InlineData("English", "Clear more")]
    [InlineData("Spanish", "Completa más")]
    [InlineData("French", "Termine plus")]
    [InlineData("German", "Schließe mehr")]
    public void AShutFloorsLineIsReadAtAGlanceInEveryLanguageClearOfTheCellsBelow(string language, string start)
    {
        Settings.Set(SystemLanguage.LANGUAGE_SETTING, language);
        complete(0);
        open();
        var row = headerOver(12);
        var line = row.lockedText!;
        Assert.True(line.SceneObject.ActiveInHierarchy, "no line on the shut floor");
        Assert.StartsWith(start, line.Value);
        // Drawn at a body text's size (half of it on a phone 540 pixels wide), every line whole in its rect.
        Assert.True(line.DrawnFontSize >= 30, $"\"{line.Value}\" is drawn at {line.DrawnFontSize}");
        var rect = line.RectTransform.Rect;
        foreach (var l in line.Lines) Assert.True(l.Width <= rect.Width + 1f, $"\"{l.Text}\" is {l.Width:0} wide in {rect.Width:0}");
        float height = (line.Lines.Count - 1) * line.DrawnFontSize * line.LineSpacing + line.DrawnFontSize;
        Assert.True(height <= rect.Height + 1f, $"\"{line.Value}\" is {height:0} tall in {rect.Height:0}");

        // On the dark plate, inside it, and the plate above the row's cells.
        Assert.True(row.shutPlate!.ActiveInHierarchy, "no plate behind the shut floor's header");
        var plate = row.shutPlate.RectTransform!.WorldRect;
        var text = line.RectTransform.WorldRect;
        Assert.True(text.X >= plate.X && text.XMax <= plate.XMax && text.Y >= plate.Y && text.YMax <= plate.YMax, $"the line {text} leaves its plate {plate}");
        float cellsTop = row.Cells.Where(c => c.SceneObject.ActiveSelf).Max(c => c.SceneObject.GetComponent<StaticArtCellController>()!.background!.RectTransform.WorldRect.YMax);
        Assert.True(plate.Y > cellsTop, $"the plate's bottom {plate.Y} is not above the cells' top {cellsTop}");
        // Light on dark whatever the sky behind: the plate over white is still dark enough.
        var backing = row.shutPlate.GetComponent<Image>()!.Color;
        var overWhite = new Color(backing.R * backing.A + 1 - backing.A, backing.G * backing.A + 1 - backing.A, backing.B * backing.A + 1 - backing.A);
        Assert.True(contrast(line.Color, overWhite) >= 7f, $"the line's contrast on its plate is {contrast(line.Color, overWhite):0.0}");
    }

    [Fact]
    public void CellsShowCompletionGradeAndLockByUnlockType()
    {
        StaticArtService.GetOrCrateStaticArtEntity(id(0)).IsPerfact.AsBool = true;
        complete(0);
        open();
        var done = cellOf(0);
        Assert.True(done.grade!.SceneObject.ActiveSelf);
        Assert.True(done.facetra!.SceneObject.ActiveSelf);
        Assert.False(done.levelNoText!.SceneObject.ActiveSelf);
        Assert.False(done.unlockTypeImage!.SceneObject.ActiveSelf);

        var icons = ResourceManager.Instance;
        var cases = new (int art, Sprite? icon, string info, bool number)[]
        {
            (OpenAds, icons.GetUnlockIcon(UnlockType.Ads), "", false),
            (OpenStar, icons.GetUnlockIcon(UnlockType.StarPoint), "    30", false),
            (ClosedAds, icons.IconLock, "", true),
            // For sale with one click on a closed floor too, so it shows its price there.
            (ClosedStar, icons.GetUnlockIcon(UnlockType.StarPoint), "    30", false),
            (3, null, "", true),
        };
        foreach (var (art, icon, info, number) in cases)
        {
            var cell = cellOf(art);
            Assert.Equal(icon != null, cell.unlockTypeImage!.SceneObject.ActiveSelf);
            if (icon != null) Assert.Same(icon, cell.unlockTypeImage.Sprite);
            Assert.Equal(info, cell.unlockInfo!.Value);
            Assert.Equal(number, cell.levelNoText!.SceneObject.ActiveSelf);
            Assert.Equal((art + 1).ToString(), cell.levelNoText.Value);
            Assert.False(cell.grade!.SceneObject.ActiveSelf);
            // Not completed: grey at half alpha.
            Assert.True(cell.facetra!.SceneObject.ActiveSelf);
            Assert.Equal(0.5f, cell.facetra.Material.Get(FacetraShader.AlphaName), 0.001f);
        }
    }

    // A cell's art in the look of its state, down to the shaded geometry it draws.
    private static void assertLook(StaticArtCellController cell, bool completed)
    {
        var view = cell.facetra!;
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(completed, cell.grade!.SceneObject.ActiveSelf);
        float alpha = completed ? 1f : 0.5f;
        Assert.Equal(alpha, view.Material.Get(FacetraShader.AlphaName, 1f), 0.001f);
        Assert.Equal(completed ? 0.5f : 0f, view.Material.Get(FacetraShader.SaturationName, 0.5f), 0.001f);
        var geometry = view.Geometry;
        Assert.Equal(view.mesh!.Vertices, geometry.Vertices);
        Assert.All(geometry.Colors, c => Assert.Equal(alpha, c.A, 0.001f));
        if (!completed) Assert.All(geometry.Colors, c => Assert.Equal(0f, c.R + c.G + c.B, 0.001f));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(OpenAds, false)]
    [InlineData(ClosedStar, false)]
    public void ACellBoundAgainOrARecycledRowBackAtItsArtReusesTheMeshInItsState(int art, bool completed)
    {
        complete(0);
        open();
        var cell = cellOf(art, out int rowIndex);
        var mesh = cell.facetra!.mesh;
        assertLook(cell, completed);
        int version = cell.facetra.Geometry.Version;

        // Bound again in place, as each opening of the list does: nothing is built or shaded anew.
        Table.GetRow(rowIndex)!.ReloadCells();
        Assert.Same(mesh, cell.facetra.mesh);
        Assert.Equal(version, cell.facetra.Geometry.Version);
        assertLook(cell, completed);

        // Scrolled away, the row goes back to the pool; coming back it shows the same mesh.
        Table.scrollDistance = Table.GetScrollYForRow(rowIndex, true) < Table.scrollableDistance ? Table.scrollableDistance : 0;
        kit.H.Step(2);
        Assert.Null(Table.GetRow(rowIndex));
        var back = cellOf(art);
        Assert.Same(mesh, back.facetra!.mesh);
        assertLook(back, completed);
        if (completed) return;

        // Completed on the stage: the same mesh, now in colour with its grade.
        complete(art);
        Table.GetRow(rowIndex)!.ReloadCells();
        Assert.Same(mesh, back.facetra.mesh);
        assertLook(back, true);
    }

    [Theory]
    [InlineData(OpenStar, 29)]
    [InlineData(OpenStar, 30)]
    [InlineData(ClosedStar, 29)]
    [InlineData(ClosedStar, 45)]
    public void AStarPointArtIsBoughtOnlyWithEnoughPointsEvenOnAClosedFloor(int art, int balance)
    {
        setBalance(balance);
        var list = open();
        click(art);
        var progressFile = fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE);
        bool enough = balance >= Price;
        Assert.Equal(enough ? balance - Price : balance, GameService.Goods[GoodsType.StarPoint].AsInt);
        if (!enough)
        {
            Assert.Empty(opened);
            Assert.Equal(1f, pieces.ArtList.goodsView!.starPointBackground[0].Color.R);
            Assert.False(StaticArtService.GetEntity(id(art))?.IsUnlocked.AsBool ?? false);
            return;
        }
        var (entity, next) = Assert.Single(opened);
        Assert.Equal(id(art), entity.StaticArtValue.ArtId.AsString);
        Assert.Same(list, next);
        // Both tables were saved: a new run reads the purchase back.
        Assert.True(File.Exists(progressFile));
        fx.NextRun();
        Assert.Equal(balance - Price, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.True(StaticArtService.GetEntity(id(art))!.IsUnlocked.AsBool);
    }

    // A file that cannot be replaced (as when it is made immutable): every rename over it fails while stuck.
    private static void stuckRenames(string file, Func<bool> stuck) =>
        BackgroundFileWriter.GroupStep = step =>
        {
            if (stuck() && (step == "rename " + file || step == "finish " + file)) throw new UnauthorizedAccessException("Operation not permitted: " + file);
        };

    // A start of the program: a journal left by a stop lands first, then the tables load.
    private void restart(Action beforeJournal)
    {
        fx.NextRun(load: false);
        beforeJournal();
        SaveJournal.Recover(fx.Folder);
        fx.Load();
    }

    [Fact]
    public void ABuyWhoseProgressCannotBeReplacedIsReadAsBoughtUntilItLandsAndALaterBuyKeepsIt()
    {
        setBalance(100);
        var progressFile = Path.GetFullPath(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE));
        bool stuck = true;
        stuckRenames(progressFile, () => stuck);
        open();
        click(OpenStar);
        Assert.Single(opened);
        // The next start cannot finish the buy either: the run reads it from the group waiting to land.
        restart(() => stuckRenames(progressFile, () => stuck));
        Assert.Equal(70, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.True(StaticArtService.GetEntity(id(OpenStar))!.IsUnlocked.AsBool);
        // A later buy carries the first on: once the file can be replaced, both land together.
        open();
        click(ClosedStar);
        Assert.Equal(2, opened.Count);
        stuck = false;
        setBalance(GameService.Goods[GoodsType.StarPoint].AsInt);
        restart(() => { });
        Assert.Equal(40, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.True(StaticArtService.GetEntity(id(OpenStar))!.IsUnlocked.AsBool);
        Assert.True(StaticArtService.GetEntity(id(ClosedStar))!.IsUnlocked.AsBool);
        Assert.False(File.Exists(SaveJournal.PathIn(fx.Folder)));
    }

    // The fault lasts across two buys and a quit: the later buy joined the waiting group on disk,
    // so nothing bought is lost, and the start after the fault clears lands the newest state.
    [Fact]
    public void ALaterBuyWhileTheFirstCannotLandSurvivesAQuitAndLandsOnceTheFileCanBeReplaced()
    {
        setBalance(100);
        var progressFile = Path.GetFullPath(fx.TableFile(GameService.STATIC_ART_ENTITY_TABLE));
        bool stuck = true;
        stuckRenames(progressFile, () => stuck);
        open();
        click(OpenStar);
        restart(() => stuckRenames(progressFile, () => stuck));
        open();
        click(ClosedStar);
        Assert.Equal(2, opened.Count);
        Assert.Equal(40, GameService.Goods[GoodsType.StarPoint].AsInt);

        // The player quits while the file still cannot be replaced.
        restart(() => stuckRenames(progressFile, () => stuck));
        Assert.Equal(40, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.True(StaticArtService.GetEntity(id(ClosedStar))!.IsUnlocked.AsBool);

        stuck = false;
        restart(() => { });
        Assert.Equal(40, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.True(StaticArtService.GetEntity(id(OpenStar))!.IsUnlocked.AsBool);
        Assert.True(StaticArtService.GetEntity(id(ClosedStar))!.IsUnlocked.AsBool);
        Assert.False(File.Exists(SaveJournal.PathIn(fx.Folder)));
        Assert.Empty(Directory.GetFiles(fx.Folder, "*.tmp"));
    }

    [Fact]
    public void AnAdsArtWithoutAnAdShowsFailAdAndAClosedFloorIgnoresClicks()
    {
        open();
        click(ClosedAds);
        click(ClosedStar);
        Assert.Empty(opened);
        Assert.False(pieces.CommonPopup.SceneObject.ActiveSelf);

        click(OpenAds);
        Assert.Empty(opened);
        Assert.True(pieces.CommonPopup.SceneObject.ActiveSelf);
        Assert.Equal(TranslateManager.Instance.GetText("fail_ad"), pieces.CommonPopup.mainMessageText!.Value);
        Assert.Contains("could not be shown", pieces.CommonPopup.mainMessageText.Value);
        Assert.Equal("OK", pieces.CommonPopup.leftButtonText!.Value);
        Assert.False(StaticArtService.GetEntity(id(OpenAds))?.IsUnlocked.AsBool ?? false);
        pieces.CommonPopup.OnClickDimmed();
        Assert.False(pieces.CommonPopup.SceneObject.ActiveSelf);

        // A free art opens and is marked unlocked.
        click(3);
        Assert.Equal(id(3), Assert.Single(opened).entity.StaticArtValue.ArtId.AsString);
        Assert.Null(Assert.Single(opened).next);
        Assert.True(StaticArtService.GetEntity(id(3))!.IsUnlocked.AsBool);
    }

    [Theory]
    [MemberData(nameof(RewardedAds.Unrewarded), MemberType = typeof(RewardedAds))]
    public void AnAdsArtWhoseAdEndsShortOfItsRewardOpensAndUnlocksNothing(ZelUtil.Ads.AdsResult result)
    {
        var list = open();
        setBalance(50);
        var ads = new RewardedAds(fx, kit.H);
        ads.Prepare(Facetra.Shared.Data.AdsPlacement.OpenLevel, result);
        click(OpenAds);
        Assert.True(DimmedManager.Instance!.IsEnabled, "no ad is on screen");
        ads.End(result);
        kit.H.Step(3);

        Assert.Empty(opened);
        Assert.True(pieces.CommonPopup.SceneObject.ActiveSelf);
        Assert.False(DimmedManager.Instance.IsEnabled);
        Assert.Same(list, UIFlow.Instance.CurrentUI);
        Assert.Equal(50, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.False(StaticArtService.GetEntity(id(OpenAds))?.IsUnlocked.AsBool ?? false);
        fx.NextRun();
        Assert.False(StaticArtService.GetEntity(id(OpenAds))?.IsUnlocked.AsBool ?? false);
        Assert.Equal(50, GameService.Goods[GoodsType.StarPoint].AsInt);
    }

    [Fact]
    public void AnAdsArtWhoseAdIsWatchedToTheEndOpensUnlockedAndSaved()
    {
        var list = open();
        new RewardedAds(fx, kit.H).Fill(Facetra.Shared.Data.AdsPlacement.OpenLevel);
        click(OpenAds);
        Assert.Empty(opened);
        Assert.True(ZelUtil.UI.DimmedManager.Instance!.IsEnabled);
        new RewardedAds(fx, kit.H).WatchToTheEnd();

        var (entity, next) = Assert.Single(opened);
        Assert.Equal(id(OpenAds), entity.StaticArtValue.ArtId.AsString);
        Assert.Null(next);
        Assert.False(pieces.CommonPopup.SceneObject.ActiveSelf);
        Assert.False(ZelUtil.UI.DimmedManager.Instance.IsEnabled);
        Assert.Same(list, UIFlow.Instance.CurrentUI);
        fx.NextRun();
        Assert.True(StaticArtService.GetEntity(id(OpenAds))!.IsUnlocked.AsBool);
    }

    public static IEnumerable<object[]> NextArtCases() => new[]
    {
        // Completed arts → the table row of the next playable art (not completed, playable).
        new object[] { Array.Empty<int>(), 1 },                                // art 0
        new object[] { new[] { 0 }, 2 },                                       // arts 1 and 2 are locked: art 3
        new object[] { Enumerable.Range(0, 12).ToArray(), 5 },                 // all of the first floor: art 12, under a header
        new object[] { Enumerable.Range(0, ArtCount).ToArray(), -1 },          // nothing left: the top
    };

    // The row 300 above the next art's would be cut by the view's top, half under the header:
    // the list shows that row whole instead, the next art a little lower.
    [Theory]
    [MemberData(nameof(NextArtCases))]
    public void TheFirstShowingPutsTheNextPlayableArtsRow300BelowTheTopWithTheTopRowWhole(int[] completed, int tableRow)
    {
        complete(completed);
        open();
        if (tableRow < 0)
        {
            Assert.Equal(0, Table.scrollDistance, 0.01f);
            return;
        }
        float next = Table.GetScrollYForRow(tableRow, true), target = MathF.Max(0, next - 300);
        int top = Enumerable.Range(0, tableRow + 1).Single(r => Table.GetScrollYForRow(r, true) <= target && target < Table.GetScrollYForRow(r, false));
        Assert.Equal(Table.GetScrollYForRow(top, true), Table.scrollDistance, 0.01f);
        Assert.True(next - Table.scrollDistance >= MathF.Min(300, next));
        Assert.True(Table.GetScrollYForRow(tableRow, false) - Table.scrollDistance <= Table.RectTransform.Size.Y, "the next art is not on screen");
        // All of the first floor completed: art 12 under its floor's header, the floor's last row whole above.
        if (tableRow == 5) Assert.Equal(200 + 3 * 360, Table.scrollDistance, 0.01f);
    }

    [Fact]
    public void ScrollingTheWholeListRowByRowRaisesNoError()
    {
        // The lines of this test only: tests beside it log errors on purpose.
        using var log = new LogCapture();
        open();
        float unit = Table.GetDefaultRowHeight();
        for (float d = 0; d <= Table.scrollableDistance + unit; d += unit / 2)
        {
            Table.scrollDistance = d;
            kit.H.Step();
        }
        for (float d = Table.scrollableDistance; d >= 0; d -= unit)
        {
            Table.scrollDistance = d;
            kit.H.Step();
        }
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void EscapeOpensTheExitPopupOverTheList()
    {
        open();
        kit.H.TapKey(Key.Escape);
        kit.H.Step();
        Assert.IsType<ExitPopup>(UIFlow.Instance.CurrentUI);
        Assert.True(pieces.ExitPopup.SceneObject.ActiveSelf);
        Assert.True(pieces.ArtList.SceneObject.ActiveSelf);
    }
    // The exit question's No lies over a level of the list. Three clicks there, a frame between each
    // press and its release, 0.22 or 0.3 s apart, are one burst: the first closes the question, and
    // none of the rest opens the level beneath. A click a second later does.
    [Theory]
    [InlineData(13)]
    [InlineData(18)]
    public void ATripleClickOnTheExitQuestionsNoOpensNoLevel(int framesApart)
    {
        open();
        kit.H.TapKey(Key.Escape);
        kit.H.Step();
        Assert.IsType<ExitPopup>(UIFlow.Instance.CurrentUI);
        var no = kit.Screen(pieces.ExitPopup.SceneObject.FindDeep("NoButton")!.RectTransform!);
        kit.H.Burst(no, 3, framesApart);
        kit.H.StepSeconds(1f);
        Assert.Same(pieces.ArtList, UIFlow.Instance.CurrentUI);
        Assert.False(pieces.ExitPopup.SceneObject.ActiveSelf);
        Assert.Empty(opened);

        kit.H.Click(no);
        kit.H.StepSeconds(1f);
        Assert.Single(opened);
    }
}
