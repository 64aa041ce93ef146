/*
 * Builds a diorama with five arts and an order row with one rule for each, then drives the list,
 * its grid and the back key through real UI frames. Opening a stage is replaced by a recorder, so
 * tests see which entity would be played and which screen was passed along with it. The
 * constructor writes the resources, starts a new run, and only then builds the screens, with the
 * art list as the base and the diorama list opened over it. Purchases and ads are checked again
 * after a further run, to show what was kept.
 */
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;
using ZelDB.Container;
using ZelUtil.TableView;
using ZelUtil.UIFlow;
using Facade = ZelUtil.Analytics.Analytics;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The diorama list and its grid over a diorama of five rules: a free listed art, a listed art
/// that is not playable, another listed art, and two arts the order table lacks (one for sale, one for an ad).
/// </summary>
public sealed class DioramaListTests : IDisposable
{
    private const string Dio = "dioFive", ForSale = "extraStar", ForAd = "extraAd";
    /// <summary>
    /// A const because InlineData takes only constant expressions; the buying test uses it to sit
    /// just below and exactly at the price.
    /// </summary>
    private const int Price = 7;

    private readonly GameFixture fx = new(load: false, adUnits: true);
    private readonly UiTestKit kit;
    private readonly RecordingAnalytics analytics = new();
    private readonly List<(NumberPlayEntity entity, IUIFlowObject? next)> opened = new();
    /// <summary>
    /// StageOpener is static, so the opener found here must be put back in Dispose or later tests
    /// would record into this instance's list.
    /// </summary>
    private readonly Action<NumberPlayEntity, IUIFlowObject?, bool> openerBefore = StaticArtListController.StageOpener;
    private readonly ListScenePieces pieces;

    public DioramaListTests()
    {
        fx.Load(false);
        fx.WriteArt(Arts.Square(ForSale));
        fx.WriteArt(Arts.Diamond(ForAd));
        var dio = new DioramaValue();
        dio.DioramaId.AsString = Dio;
        dio.Size.AsVector = new System.Numerics.Vector2(600, 400);
        string[] placed = { GameFixture.Square, GameFixture.Diamond, GameFixture.Grid, ForSale, ForAd };
        foreach (var id in placed)
        {
            var p = new FacetraInDioramaValue();
            p.ArtId.AsString = id;
            dio.ArtList.Add(p);
        }
        fx.WriteResource("Data/Diorama/" + Dio + ".xml", dio.ToString());
        var order = new TableContainer<DioramaOrderValue>(GameService.STATIC_DIORAMA_ORDER_TABLE);
        var row = new DioramaOrderValue();
        row.Id.AsString = "d0";
        row.DioramaId.AsString = Dio;
        row.UnlockInfoList.Add(rule(GameFixture.Square, UnlockType.None, 0, true));
        // The one rule marked not playable: the grid drops it, yet the art still counts among the
        // completed ones.
        row.UnlockInfoList.Add(rule(GameFixture.Diamond, UnlockType.None, 0, false));
        row.UnlockInfoList.Add(rule(GameFixture.Grid, UnlockType.None, 0, true));
        row.UnlockInfoList.Add(rule(ForSale, UnlockType.StarPoint, Price, true));
        row.UnlockInfoList.Add(rule(ForAd, UnlockType.Ads, 0, true));
        order.Add(row);
        fx.WriteResource(GameService.STATIC_DIORAMA_ORDER_PATH, order.ToString());
        // The arts, the diorama and the order table are all written before this new run starts, so
        // that its data can include them.
        fx.NextRun();
        Facade.Instance.AddLib(analytics);
        kit = new UiTestKit();
        // Stands in for opening the stage: entity and next screen are recorded, the third argument
        // is ignored, and the list stays on screen for the checks.
        StaticArtListController.StageOpener = (entity, next, _) => opened.Add((entity, next));
        pieces = new ListScenePieces();
        pieces.Initialize();
        // The art list has to be the base before the diorama list opens, because the back key test
        // expects to return to it.
        UIFlow.Instance.SetBase(pieces.ArtList, OpenMode.Change);
        kit.H.Step(2);
        pieces.DioramaList.Open();
        kit.H.Step(3);
    }

    public void Dispose()
    {
        // The opener is restored first and the fixture goes last, after the UI kit that ran on top
        // of it.
        StaticArtListController.StageOpener = openerBefore;
        RunState.StartNext();
        kit.Dispose();
        fx.Dispose();
    }

    private static UnlockInfoInDiorama rule(string artId, UnlockType type, int count, bool playable)
    {
        var r = new UnlockInfoInDiorama(artId);
        r.UnlockType.AsEnum = type;
        r.UnlockCount.AsInt = count;
        r.IsPlayable.AsBool = playable;
        return r;
    }

    private StaticDioramaListController List => pieces.DioramaList;
    private DioramaSubLevelListController Grid => List.subLevelList!;

    /// <summary>
    /// The diorama table has a single row, so its cell is the first of row 0. It is looked up on
    /// each use, so a reload of the table cannot leave a stale reference.
    /// </summary>
    private StaticDioramaCellController DioramaCell => List.table!.GetRow(0)!.Cells[0].SceneObject.GetComponent<StaticDioramaCellController>()!;

    private void openDiorama()
    {
        // Sends the cell's select event directly instead of clicking by position, then waits half
        // a second for the opening to finish.
        List.table!.GetRow(0)!.Cells[0].OnClicked(StaticDioramaListController.SELECT);
        kit.H.StepSeconds(0.5f);
    }

    /// <summary>
    /// Null for a blank cell, as well as for a model of another type.
    /// </summary>
    private ArtOrderValue? gridRow(int cell) => Grid.cells[cell].Model as ArtOrderValue;

    private void clickGrid(int cell)
    {
        // Goes through a pointer click on the cell's background, so the cell must really be
        // reachable on screen, unlike the direct event in openDiorama.
        kit.Click(Grid.cells[cell].SceneObject.GetComponent<StaticArtCellController>()!.background!.RectTransform);
        kit.H.Step();
    }

    [Fact]
    public void TheGridShowsThePlayableRulesInOrderWithTheListedArtsTermsAndBlanksTheRest()
    {
        openDiorama();
        Assert.True(Grid.SceneObject.ActiveSelf);
        // Five rules give four filled cells: the diamond is skipped without leaving a gap, which
        // puts the art for sale at index 2 and the one for an ad at index 3.
        Assert.Equal(new[] { GameFixture.Square, GameFixture.Grid, ForSale, ForAd },
            Enumerable.Range(0, 4).Select(i => gridRow(i)!.ArtId.AsString).ToArray());
        Assert.All(Enumerable.Range(4, Grid.cells.Length - 4), i => Assert.Null(Grid.cells[i].Model));
        var blank = Grid.cells[Grid.cells.Length - 1].SceneObject.GetComponent<StaticArtCellController>()!;
        Assert.Equal(0.5f, blank.background!.Color.A, 0.001f);
        Assert.False(blank.facetra!.SceneObject.ActiveSelf);

        // A listed art plays by its order row: its number and its floor variable.
        var listed = GameService.Instance.StaticArtOrderTable.First(o => o.ArtId.AsString == GameFixture.Grid);
        Assert.Equal(listed.Order.AsInt, gridRow(1)!.Order.AsInt);
        // The same variable object, not just an equal value, so a later change to the listed art's
        // floor is seen through the grid's row as well.
        Assert.Same(listed.FloorIndex, gridRow(1)!.FloorIndex);
        // An unlisted one by its rule, on the first floor without a number.
        var sale = gridRow(2)!;
        // Type and price come from the rule, while order and floor stay 0, as the order table has
        // no row to supply them.
        Assert.Equal((UnlockType.StarPoint, Price, 0, 0), (sale.UnlockType.AsEnum, sale.UnlockCount.AsInt, sale.Order.AsInt, sale.FloorIndex.AsInt));
        var saleCell = Grid.cells[2].SceneObject.GetComponent<StaticArtCellController>()!;
        // The price follows four spaces in the label.
        Assert.Equal("    7", saleCell.unlockInfo!.Value);
        // Three cells share the width of one row, with half a unit of tolerance.
        Assert.Equal(CollectionRow.WIDTH / 3, Grid.cells[0].RectTransform.Size.X, 0.5f);
    }

    [Theory]
    [InlineData(Price - 1)]
    [InlineData(Price)]
    public void BuyingInTheGridPaysOpensTheStageHereAndUnlocksTheArtEverywhere(int balance)
    {
        // Sets the balance before the diorama opens: 6 is one star short, 7 is exactly enough.
        GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt = balance, null);
        openDiorama();
        clickGrid(2);
        if (balance < Price)
        {
            // One star short: no stage opens, no star is taken and no purchase is logged.
            Assert.Empty(opened);
            Assert.Equal(balance, GameService.Goods[GoodsType.StarPoint].AsInt);
            Assert.DoesNotContain(analytics.Events, e => e.StartsWith("BuySubLevel"));
            return;
        }
        var (entity, next) = Assert.Single(opened);
        Assert.Equal(ForSale, entity.StaticArtValue.ArtId.AsString);
        // The diorama list itself is passed as the next screen, not the art list beneath it.
        Assert.Same(List, next);
        // The whole price is taken: 7 - 7 leaves 0.
        Assert.Equal(0, GameService.Goods[GoodsType.StarPoint].AsInt);
        Assert.Contains("BuySubLevel{artId=" + ForSale + ",dioId=" + Dio + "}", analytics.Events);
        // Looking the entity up by art id after a new run shows that the unlock was saved and does
        // not depend on the grid's own row.
        fx.NextRun();
        Assert.True(StaticArtService.GetEntity(ForSale)!.IsUnlocked.AsBool);
    }

    [Fact]
    public void AnAdInTheGridWithoutAnAdShowsFailAd()
    {
        openDiorama();
        clickGrid(3);
        Assert.Empty(opened);
        Assert.True(pieces.CommonPopup.SceneObject.ActiveSelf);
        // The entity may not exist yet if nothing has touched this art; a missing one counts as
        // locked.
        Assert.False(StaticArtService.GetEntity(ForAd)?.IsUnlocked.AsBool ?? false);
    }

    [Theory]
    [MemberData(nameof(RewardedAds.Unrewarded), MemberType = typeof(RewardedAds))]
    public void AnAdInTheGridThatEndsShortOfItsRewardOpensAndUnlocksNothing(ZelUtil.Ads.AdsResult result)
    {
        openDiorama();
        int balance = GameService.Goods[GoodsType.StarPoint].AsInt;
        var ads = new RewardedAds(fx, kit.H);
        // The ad and its outcome must be ready before the click, since the click is what shows it;
        // End then finishes it with the same result.
        ads.Prepare(Facetra.Shared.Data.AdsPlacement.OpenLevel, result);
        clickGrid(3);
        // The dim layer being on proves that an ad is really showing; otherwise the checks below
        // could pass merely because no ad had been available.
        Assert.True(ZelUtil.UI.DimmedManager.Instance!.IsEnabled, "no ad is on screen");
        ads.End(result);
        kit.H.Step(3);

        Assert.Empty(opened);
        Assert.True(pieces.CommonPopup.SceneObject.ActiveSelf);
        Assert.False(ZelUtil.UI.DimmedManager.Instance.IsEnabled);
        Assert.Equal(balance, GameService.Goods[GoodsType.StarPoint].AsInt);
        // Checked now and again after a new run, so the unlock is neither in memory nor in what
        // was saved.
        Assert.False(StaticArtService.GetEntity(ForAd)?.IsUnlocked.AsBool ?? false);
        fx.NextRun();
        Assert.False(StaticArtService.GetEntity(ForAd)?.IsUnlocked.AsBool ?? false);
    }

    [Fact]
    public void AnAdInTheGridWatchedToTheEndOpensTheStageHereAndUnlocksTheArtEverywhere()
    {
        openDiorama();
        var ads = new RewardedAds(fx, kit.H);
        ads.Fill(Facetra.Shared.Data.AdsPlacement.OpenLevel);
        clickGrid(3);
        // The click alone opens nothing; the stage may open only once the ad has been watched to
        // its end.
        Assert.Empty(opened);
        ads.WatchToTheEnd();

        var (entity, next) = Assert.Single(opened);
        Assert.Equal(ForAd, entity.StaticArtValue.ArtId.AsString);
        Assert.Same(List, next);
        // The failure popup stays hidden and the dim layer is released, the reverse of the popup
        // outcome in the unrewarded case.
        Assert.False(pieces.CommonPopup.SceneObject.ActiveSelf);
        Assert.False(ZelUtil.UI.DimmedManager.Instance!.IsEnabled);
        fx.NextRun();
        Assert.True(StaticArtService.GetEntity(ForAd)!.IsUnlocked.AsBool);
    }

    [Fact]
    public void TheCellCountsCompletedOverPlayableAndOpeningTheNewlyCompletedDioramaClearsItsBadge()
    {
        StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Square).Grade.AsInt = 3;
        StaticArtService.GetOrCrateStaticArtEntity(GameFixture.Diamond).Grade.AsInt = 1;
        StaticArtService.NewCompleteDioramaId.AsString = Dio;
        // The cell was filled in the constructor, before these grades and the new diorama id were
        // set, so the table has to be reloaded to show them.
        List.table!.ReloadData();
        kit.H.Step();
        // The not playable diamond counts as completed but not as playable.
        Assert.Equal("2 / 4", DioramaCell.graphText!.Value);
        Assert.True(DioramaCell.badge!.SceneObject.ActiveSelf);
        Assert.True(pieces.ArtList.dioramaBadge!.ActiveSelf);
        // Opening the diorama empties the stored id, and both badges, on the cell and on the art
        // list, go out without another reload.
        openDiorama();
        Assert.Equal("", StaticArtService.NewCompleteDioramaId.AsString);
        Assert.False(DioramaCell.badge!.SceneObject.ActiveSelf);
        Assert.False(pieces.ArtList.dioramaBadge!.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyClosesAnOpenDioramaThenReturnsToTheArtList()
    {
        openDiorama();
        // While a diorama is open the table shrinks to the height of one cell; closing it gives
        // the table the full height of the list again.
        Assert.Equal(StaticDioramaListController.CELL_HEIGHT, List.tableRectTrasnform!.Size.Y, 0.5f);
        Assert.True(List.tapButtonBack!.ActiveSelf);
        Assert.False(ZelUtil.UI.DimmedManager.Instance!.IsEnabled);
        // The first Escape only closes the diorama, so the list is still the current screen; the
        // second one, with nothing open, leaves the list.
        kit.H.TapKey(Engine.Key.Escape);
        kit.H.StepSeconds(0.5f);
        Assert.Same(List, UIFlow.Instance.CurrentUI);
        Assert.False(List.tapButtonBack.ActiveSelf);
        Assert.Equal(List.artListRectTrasnform!.Size.Y, List.tableRectTrasnform.Size.Y, 0.5f);
        // The grid goes with the diorama (nothing of it drawn under the list or taking a click) and keeps its row.
        Assert.False(Grid.SceneObject.ActiveInHierarchy);
        // Being hidden is not being reset: the row is kept, and the return to the list further
        // down relies on it.
        Assert.NotNull(Grid.currentOrderValue);
        kit.H.TapKey(Engine.Key.Escape);
        kit.H.Step(2);
        Assert.Same(pieces.ArtList, UIFlow.Instance.CurrentUI);
        // Coming back to the list rebuilds the grid for that row, still closed.
        List.Open();
        kit.H.StepSeconds(0.5f);
        Assert.Same(List, UIFlow.Instance.CurrentUI);
        Assert.False(Grid.SceneObject.ActiveInHierarchy);
        // Opening it again shows that the grid left closed after the return still works.
        openDiorama();
        Assert.True(Grid.SceneObject.ActiveInHierarchy);
    }
}
