using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.UI;
using ZelDB.Container;
using ZelUtil.Ads;
using ZelUtil.ClassInitializer;
using ZelUtil.Translate;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;
using Scaler = ZelUtil.CameraScaler.CameraScaler;

namespace Facetra.NumberGame;

/// <summary>
/// The level list: every art of the order table by floors, played, bought with star points or
/// unlocked by a rewarded advertisement from its cell.
/// </summary>
public class StaticArtListController : Component, IUIFlowObject, IClassInitializerObject
{
    public const string PLAY_EASY = "playEasy";
    public const string PLAY_HARD = "playHard";
    public const string HEAD_ROW = "headRow";
    public const string FOOT_ROW = "footRow";
    /// <summary>Where the next playable art's row stands below the top of the view on the first showing.</summary>
    public const int NEXT_ART_OFFSET = 300;
    public const string IOS_APP_ID_SETTING = "review.iosAppId";
    public const string ANDROID_APP_ID_SETTING = "review.androidAppId";

    public SpaceController? space;
    public ZelUtil.TableView.TableView? stageTable;
    public CommonPopup? commonPopup;
    public ReviewPopup? reviewPopup;
    public GoodsView? goodsView;
    public SceneObject? dioramaBadge;
    public SceneObject? editorButtonLayer;

    private static readonly RunValue<Action<NumberPlayEntity, IUIFlowObject?, bool>> stageOpener = new(GameManager.Open);

    /// <summary>
    /// How a cell opens the stage: the play state, the screen the stage returns to (none for its
    /// default) and whether the transition is the half one. Kept by the current host (tests put theirs on their own).
    /// </summary>
    public static Action<NumberPlayEntity, IUIFlowObject?, bool> StageOpener
    {
        get => stageOpener.Value;
        set => stageOpener.Value = value;
    }

    [NonCopied] private Action<ZelDB.Variable.IVariableReadOnly>? onBadge;
    [NonCopied] private Action? onScreenSize;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        editorButtonLayer?.SetActive(false);
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
        stageTable?.AddClickCellEvent(PLAY_EASY, playStageEasy);
        stageTable?.AddClickCellEvent(PLAY_HARD, playStageHard);
        goodsView?.Bind();
        setupReview();
        stageTable?.SetDBSource(GameService.Instance.StaticArtOrderTable, StaticArtService.BuildCollectionArrange, HEAD_ROW, FOOT_ROW,
            StaticArtRowController.GetRowHeight);
        onBadge ??= id => dioramaBadge?.SetActive(id.AsString.Length > 0);
        StaticArtService.NewCompleteDioramaId.Subscribe(onBadge, true);
    }

    public void Deinitialize()
    {
        goodsView?.Unbind();
        if (onBadge != null) StaticArtService.NewCompleteDioramaId.Unsubscribe(onBadge);
    }

    public void OnOpenedUI(IUIFlowObject? fromUI, object? parameter)
    {
        goodsView?.Open();
        StaticArtService.UpdateClearedLevelCount();
        stageTable?.ReloadData();
        space?.Sunset();
        if (fromUI != null && isStage(fromUI) && reviewPopup != null
            && reviewPopup.ShouldOpen(GameService.Constant.ShowReviewCount.AsInt, true))
            reviewPopup.Open();
        Flow.Instance.SetBackKeyAction(() => Flow.Instance.Enter<ExitPopup>(OpenMode.Overlap));
    }

    public OnCloseUIResult OnClosedUI(IUIFlowObject? fromUI, Action finishCallback, object? parameter)
    {
        goodsView?.Close();
        return OnCloseUIResult.DoNotWait;
    }

    public void Open() => Flow.Instance.Replace(this, OpenMode.Change, CloseMode.Disable);

    /// <summary>Reads the order table again behind the dim layer, then redraws the list whatever the load reported.</summary>
    public void ReloadStage()
    {
        var dim = ZelUtil.UI.DimmedManager.Instance;
        dim?.Enable();
        GameService.Instance.StaticArtOrderTable.Load(_ =>
        {
            stageTable?.ReloadData();
            dim?.Disable();
        });
    }

    public void MoveToEditor() => Flow.Instance.LoadScene("Editor");

    /// <summary>The row of the next art to play: not completed and playable; none when every art is done or locked.</summary>
    public static ArtOrderValue? FindNextPlayable(IEnumerable<ArtOrderValue> table) =>
        table.FirstOrDefault(isNextPlayable);

    protected override void Start()
    {
        if (stageTable != null)
        {
            if (stageTable.isEmpty) stageTable.ReloadData();
            scrollToNextArt(stageTable);
        }
        onScreenSize ??= () =>
        {
            stageTable?.DataSource?.UpdateArrangeInfo();
            stageTable?.ReloadData();
        };
        Scaler.Instance?.SubscribeChangedScreenSize(onScreenSize);
    }

    protected override void OnDestroy()
    {
        if (onScreenSize != null) Scaler.Instance?.UnsubscribeChangedScreenSize(onScreenSize);
    }

    // The next art's row at least NEXT_ART_OFFSET below the top, and the view's top on the leading
    // edge of a row: a row cut there would stand half under the header.
    private static void scrollToNextArt(ZelUtil.TableView.TableView table)
    {
        int row = table.DataSource!.GetRowIndex<ArtOrderValue>(isNextPlayable);
        if (row < 0) return;
        float target = MathF.Max(0, table.GetScrollYForRow(row, true) - NEXT_ART_OFFSET);
        int top = row;
        while (top > 0 && table.GetScrollYForRow(top, true) > target) top--;
        table.scrollDistance = table.GetScrollYForRow(top, true);
    }

    // Without a store app id the prompt could not open (it refuses to), so the list goes without it.
    private void setupReview()
    {
        if (reviewPopup == null) return;
        var androidAppId = Settings.GetString(ANDROID_APP_ID_SETTING, "");
        if (androidAppId.Length == 0)
        {
            Log.Warning("[StaticArtList] no store app id in " + ANDROID_APP_ID_SETTING + ": the review prompt is off");
            reviewPopup = null;
            return;
        }
        reviewPopup.Setup(GameService.Constant.FirstReviewSession.AsInt, Settings.GetString(IOS_APP_ID_SETTING, ""), androidAppId,
            GameService.Constant.IsFastReviewRequest.AsBool);
    }

    private static bool isNextPlayable(ArtOrderValue row) =>
        row.StaticArtEntityCache.Record?.IsCompleted != true && row.IsPlayable;

    private void playStageEasy(IRecordContainer record)
    {
        if (record is not ArtOrderValue row) return;
        var progress = row.StaticArtEntityCache.Record;
        if (progress == null) return;
        if (row.IsPlayable)
        {
            UnlockAndOpen(row, progress, null);
            return;
        }
        var type = row.UnlockType.AsEnum;
        if (type == UnlockType.StarPoint)
        {
            var balance = GameService.Goods[GoodsType.StarPoint];
            int price = row.UnlockCount.AsInt;
            if (balance.AsInt < price)
            {
                goodsView?.ShakeAndRedStarPointView();
                return;
            }
            BuyAndOpen(row, progress, price, Flow.Instance.CurrentUI);
            return;
        }
        if (type == UnlockType.Ads && row.FloorLockInfo.IsOpen)
        {
            GameService.AdsManager.ShowRewardBasedIfReady(AdsPlacement.OpenLevel, result =>
            {
                if (result == AdsResult.Finished) UnlockAndOpen(row, progress, null);
                else ShowFailedAd(commonPopup);
            });
        }
    }

    /// <summary>The list's own "playHard" builds a drag-points state from the record as an art; an order row is none, so it opens nothing.</summary>
    private void playStageHard(IRecordContainer record)
    {
        if (record is not FacetraValue art) return;
        var entity = new PlayEntity(art, ViewMode.Play, PlayAssist.Triangle | PlayAssist.Point);
        Log.Info("[StaticArtList] playHard has no stage for " + entity.StaticArtValue.ArtId.AsString);
    }

    /// <summary>The popup for a rewarded advertisement that did not finish: one button, closed also by the dimmed background.</summary>
    public static void ShowFailedAd(CommonPopup? popup)
    {
        if (popup == null) return;
        var translate = TranslateManager.Instance;
        popup.Confirm(translate?.GetText("fail_ad") ?? "fail_ad", translate?.GetText("confirm") ?? "confirm", popup.Close);
        popup.SetDimmed(popup.Close);
        popup.Open();
    }

    /// <summary>
    /// Pays the price in star points and unlocks the art, the balance and the progress saved as one
    /// (a stop in between must not leave the stars spent on an art still locked), then opens its stage.
    /// </summary>
    public static void BuyAndOpen(ArtOrderValue row, StaticArtEntity progress, int price, IUIFlowObject? nextUI)
    {
        using (BackgroundFileWriter.Together())
        {
            GameService.Goods.SaveValue(get => get(GoodsType.StarPoint).AsInt -= price, null);
            progress.IsUnlocked.AsBool = true;
            GameService.Instance.StaticArtEntityTable.Save(null, null);
        }
        StageOpener(new NumberPlayEntity(row.ValueCache), nextUI, false);
    }

    /// <summary>Marks the art unlocked, saves the progress table and opens its stage.</summary>
    public static void UnlockAndOpen(ArtOrderValue row, StaticArtEntity progress, IUIFlowObject? nextUI)
    {
        progress.IsUnlocked.AsBool = true;
        GameService.Instance.StaticArtEntityTable.Save(null, null);
        StageOpener(new NumberPlayEntity(row.ValueCache), nextUI, false);
    }

    private static bool isStage(IUIFlowObject ui) => ui is GameManager;
}
