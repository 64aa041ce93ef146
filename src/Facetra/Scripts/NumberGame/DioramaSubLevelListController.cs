using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.UI;
using ZelDB.Container;
using ZelUtil.Ads;
using ZelUtil.Analytics;
using ZelUtil.TableView;
using ZelUtil.UI;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// The grid of one diorama's playable arts under the diorama list, in the level list's cells and
/// with its rules for playing, buying and unlocking by a rewarded advertisement.
/// </summary>
public class DioramaSubLevelListController : Component
{
    public TableCell[] cells = Array.Empty<TableCell>();
    public CommonPopup? commonPopup;
    public GridLayoutGroup? gridLayout;
    public ScrollView? scrollRect;
    public GoodsView? goodsView;
    [NonCopied] public DioramaOrderValue? currentOrderValue;

    public void Open(DioramaOrderValue orderValue)
    {
        if (scrollRect != null) scrollRect.NormalizedPosition = new Vector2(0, 1);
        currentOrderValue = orderValue;
        SceneObject.SetActive(true);
        var size = cellSize();
        if (gridLayout != null) gridLayout.CellSize = size;
        var rules = orderValue.UnlockInfoList;
        var diorama = orderValue.ValueCache;
        int placed = 0, skipped = 0;
        for (int k = 0; k < cells.Length; k++)
        {
            if (k >= rules.Count)
            {
                blank(cells[k - skipped]);
                continue;
            }
            var rule = rules[k];
            if (!rule.IsPlayable.AsBool)
            {
                blank(cells[cells.Length - 1 - skipped]);
                skipped++;
                continue;
            }
            var cell = cells[placed];
            cell.Model = SubLevelRow(rule, diorama);
            cell.SceneObject.SetActive(true);
            cell.RectTransform.SizeDelta = size;
            placed++;
        }
    }

    /// <summary>Fills the grid again for the current row; a closed grid stays closed.</summary>
    public void Reload()
    {
        if (currentOrderValue == null) return;
        bool shown = SceneObject.ActiveSelf;
        Open(currentOrderValue);
        if (!shown) Close();
    }

    /// <summary>
    /// Hides the grid with the diorama: the list grows back over its place, and a grid left
    /// showing through it would still be drawn and take clicks. Its row and cells are kept.
    /// </summary>
    public void Close() => SceneObject.SetActive(false);

    /// <summary>
    /// The order row a sub-level plays by: the art order table's row of the placed art when there
    /// is one (its price, type, number and floor), else the rule's price and type on the first floor.
    /// </summary>
    public static ArtOrderValue SubLevelRow(UnlockInfoInDiorama rule, DioramaValue? diorama)
    {
        var row = new ArtOrderValue();
        row.ArtId.AsString = rule.ArtId.AsString;
        row.UnitSize.AsVector = new Vector2Int(1, 1);
        // An art the diorama does not place is looked up by the rule's own id.
        var placedArt = diorama?.ArtList.FirstOrDefault(a => a.ArtId.AsString == rule.ArtId.AsString);
        string artId = placedArt?.ArtId.AsString ?? rule.ArtId.AsString;
        var listed = GameService.Instance.StaticArtOrderTable.FirstOrDefault(o => o.ArtId.AsString == artId);
        if (listed != null)
        {
            row.FloorIndex = listed.FloorIndex;
            row.Order.AsInt = listed.Order.AsInt;
            row.UnlockCount.AsInt = listed.UnlockCount.AsInt;
            row.UnlockType.AsEnum = listed.UnlockType.AsEnum;
        }
        else
        {
            row.UnlockCount.AsInt = rule.UnlockCount.AsInt;
            row.UnlockType.AsEnum = rule.UnlockType.AsEnum;
            row.FloorIndex.AsInt = 0;
            row.Order.AsInt = 0;
        }
        return row;
    }

    protected override void Awake()
    {
        var actions = new Dictionary<string, Action<IRecordContainer>> { [StaticArtListController.PLAY_EASY] = startGame };
        var size = cellSize();
        foreach (var cell in cells)
        {
            cell.OnClickedActions = actions;
            cell.RectTransform.SizeDelta = size;
        }
    }

    private static Vector2 cellSize()
    {
        float unit = CollectionRow.WIDTH / 3f;
        return new Vector2(unit, unit);
    }

    private static void blank(TableCell cell)
    {
        cell.Model = null;
        cell.SetDataFunction.Invoke(null, "");
    }

    private void startGame(IRecordContainer record)
    {
        if (record is not ArtOrderValue row) return;
        var progress = row.StaticArtEntityCache.Record;
        if (progress == null) return;
        if (row.IsPlayable)
        {
            StaticArtListController.UnlockAndOpen(row, progress, Flow.Instance.CurrentUI);
            return;
        }
        var type = row.UnlockType.AsEnum;
        if (type == UnlockType.StarPoint)
        {
            int price = row.UnlockCount.AsInt;
            if (GameService.Goods[GoodsType.StarPoint].AsInt < price)
            {
                goodsView?.ShakeAndRedStarPointView();
                return;
            }
            StaticArtListController.BuyAndOpen(row, progress, price, Flow.Instance.CurrentUI);
            Analytics.Event("BuySubLevel", new Dictionary<string, object>
            {
                ["artId"] = row.ArtId.AsString,
                ["dioId"] = currentOrderValue?.DioramaId.AsString ?? "",
            }, 1);
            return;
        }
        if (type == UnlockType.Ads && row.FloorLockInfo.IsOpen)
        {
            var next = Flow.Instance.CurrentUI;
            GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.OpenLevel, result =>
            {
                if (result == AdsResult.Finished) StaticArtListController.UnlockAndOpen(row, progress, next);
                else StaticArtListController.ShowFailedAd(commonPopup);
            });
        }
    }
}
