/*
 * Runs the diorama screen, which has two states: the full list, and one diorama open with its arts
 * below. A cell click leads to openDiorama, which locks scrolling, scrolls to the row and shrinks
 * the table; CloseDiorama grows it back. Which state holds is kept only in the back button's
 * active flag, so the three buttons must change together with the list. Initialize must run first,
 * as it registers the screen and gives the table its source.
 */
using System.Numerics;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.UI;
using ZelDB.Container;
using ZelDB.Core;
using ZelUtil.Analytics;
using ZelUtil.CameraScaler;
using ZelUtil.ClassInitializer;
using ZelUtil.Tween;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// The diorama list: one tall cell per diorama with its progress; a chosen diorama shrinks the
/// list to its own cell and opens the grid of its arts below.
/// </summary>
public class StaticDioramaListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string SELECT = "select";
    /// <summary>
    /// The table's height while a diorama is open; a cell of another height would be cut off or let
    /// a neighbour show.
    /// </summary>
    public static readonly float CELL_HEIGHT = 720;
    /// <summary>
    /// Shared by the scroll and size tweens, so releasing the dim layer when the size tween ends
    /// also covers the scroll.
    /// </summary>
    public const float MOVE_TIME = 0.3f;

    public SpaceController? space;
    public ZelUtil.TableView.TableView? table;
    public RectTransform? tableRectTrasnform;
    public DioramaSubLevelListController? subLevelList;
    public RectTransform? artListRectTrasnform;
    public CommonPopup? commonPopup;
    public SceneObject? tapButtonFacetra, tapButtonDiorama, tapButtonBack;
    public GoodsView? goodsView;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
        table?.AddClickCellEvent(SELECT, openDiorama);
        table?.SetDBSource(GameService.Instance.StaticDioramaOrderTable, null);
        tapButtonFacetra?.SetActive(true);
        tapButtonDiorama?.SetActive(true);
        tapButtonBack?.SetActive(false);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? fromUI, object? parameter)
    {
        // The back key steps out one level at a time: an open diorama closes first, and only from
        // the full list does it lead to the art list.
        Flow.Instance.SetBackKeyAction(() =>
        {
            if (tapButtonBack?.ActiveSelf == true) CloseDiorama();
            else Flow.Instance.Replace<StaticArtListController>(OpenMode.Change, CloseMode.Disable);
        });
        goodsView?.Open();
        table?.ReloadData();
        subLevelList?.Reload();
        space?.Sunset();
        if (TableService.IsSetup)
            Analytics.Event("FirstDioramaList", new Dictionary<string, object> { ["clearedCount"] = StaticArtService.ClearedLevelCount }, 1);
    }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? fromUI, Action finishCallback, object? parameter)
    {
        goodsView?.Close();
        return OnCloseUIResult.DoNotWait;
    }

    public void Open() => Flow.Instance.Replace(this, OpenMode.Change, CloseMode.Disable);

    public void CloseDiorama()
    {
        table?.EnableScroll(true);
        if (tableRectTrasnform != null && artListRectTrasnform != null)
        {
            // Measured at each closing, so the list grows back to whatever size that area has now.
            var full = artListRectTrasnform.CalculateSize();
            ZelTween.Size(tableRectTrasnform, new Vector3(full.X, full.Y, 0), MOVE_TIME).SetEase(EaseType.InOutQuad);
        }
        tapButtonFacetra?.SetActive(true);
        tapButtonDiorama?.SetActive(true);
        tapButtonBack?.SetActive(false);
        subLevelList?.Close();
    }

    /// <summary>
    /// Sets at once the size CloseDiorama animates to, then reloads so the rows are laid out for
    /// it.
    /// </summary>
    protected override void Start()
    {
        if (tableRectTrasnform != null && artListRectTrasnform != null) tableRectTrasnform.Size = artListRectTrasnform.CalculateSize();
        table?.ReloadData();
    }

    private void openDiorama(IRecordContainer record)
    {
        table?.EnableScroll(false);
        if (record is not DioramaOrderValue row || table == null) return;
        if (TableService.IsSetup)
            Analytics.Event("FirstOpenDiorama", new Dictionary<string, object>
            {
                ["clearedCount"] = StaticArtService.ClearedLevelCount,
                ["dioramaId"] = row.DioramaId.AsString,
            }, 1);
        // Opening the newly completed diorama uses up its mark; the cells' badges are bound to
        // this id.
        if (StaticArtService.NewCompleteDioramaId.AsString == row.DioramaId.AsString) StaticArtService.NewCompleteDioramaId.AsString = "";
        int rowIndex = table.DataSource!.GetRowIndex<DioramaOrderValue>(r => r == row);
        float target = table.GetScrollYForRow(rowIndex, true);
        subLevelList?.Open(row);
        var dim = DimmedManager.Instance;
        // A clear dim layer keeps touches away while the list moves, without darkening it. It is
        // lowered when the size tween completes, or at once when there is no rect to resize.
        dim?.Enable(Color.Clear);
        ZelTween.Value(table.scrollDistance, target, MOVE_TIME).SetEase(EaseType.InOutQuad).SubscribeUpdate(v => table.scrollDistance = v.X);
        if (tableRectTrasnform != null)
        {
            // The width is passed through unchanged, so only the height moves.
            float width = tableRectTrasnform.CalculateSize().X;
            ZelTween.Size(tableRectTrasnform, new Vector3(width, CELL_HEIGHT, 0), MOVE_TIME).SetEase(EaseType.InOutQuad)
                .SubscribeComplete(() => dim?.Disable());
        }
        else dim?.Disable();
        tapButtonFacetra?.SetActive(false);
        tapButtonDiorama?.SetActive(false);
        tapButtonBack?.SetActive(true);
    }
}
