using System.Diagnostics.CodeAnalysis;
using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelDB.Core;
using ZelUtil.ClassInitializer;
using ZelUtil.SDKUtil;
using ZelUtil.Tween;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Events = ZelUtil.Analytics.Analytics;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// The base screen of the scene "Game", with no view of its own: it sends a player who has cleared
/// fewer levels than the quick-play count straight into the next playable art and everybody else
/// to the art list. It also reports the launch and every finished change of screens to analytics.
/// </summary>
public class HomeController : Component, IUIFlowObject, IClassInitializerObject
{
    /// <summary>Opens the stage on a play state with the half transition and no next screen (set in the scene).</summary>
    public Action<NumberPlayEntity>? openStage;

    /// <summary>Enters the art list, replacing this screen (set in the scene).</summary>
    public Action? enterArtList;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public Flow uiFlow => Flow.Instance;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(true);
        uiFlow.RegisterUI(this);
        uiFlow.SetBase(this, OpenMode.Overlap);
        // The flow outlives the scene: one hook whatever the number of loads of it.
        uiFlow.OnFinishChangeUI -= onFinishChangeUI;
        uiFlow.OnFinishChangeUI += onFinishChangeUI;
    }

    public void Deinitialize() => uiFlow.ClearRegisteredUI();

    public void OnOpenedUI(IUIFlowObject? _fromUI, object? _paramter) => moveToNext();

    public OnCloseUIResult OnClosedUI(IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) => OnCloseUIResult.DoNotWait;

    protected override void Awake()
    {
        // An app activation is an analytics record: it waits for a yes and is dropped at a no.
        Events.AfterConsent("activateApp", activateSocial);
        int session = TableService.SessionCount;
        Events.Event("HomeController", new Dictionary<string, object> { ["SessionCount"] = session }, 1);
        var artId = Preferences.GetString(StaticArtService.OPENING_ART_PREFERENCE, "");
        if (Preferences.HasKey(StaticArtService.OPENING_ART_PREFERENCE))
        {
            if (TableService.IsSetup) Events.Event("InstallOpeningArt", new Dictionary<string, object> { ["artId"] = artId }, 1);
            else Events.Event("OpeningArt", new Dictionary<string, object> { ["artId"] = artId, ["session"] = session }, 1);
        }
        if (session == 3)
            Events.Event("Session3", new Dictionary<string, object> { ["ClearedLevelCount"] = StaticArtService.ClearedLevelCount }, 1);
    }

    private static void activateSocial()
    {
        var social = Sdks.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            if (social.IsInitialized) social.ActivateApp();
            else Log.Warning("[HomeController] the social SDK failed to initialise");
        });
    }

    private static void onFinishChangeUI()
    {
        FirebaseUtil.SendABTestEvent();
        try
        {
            var current = Flow.Instance.CurrentUI;
            var name = current?.gameObject.Name ?? "";
            Events.Event("UIFlow", new Dictionary<string, object>
            {
                ["CurrentUI"] = name,
                ["ClearedLevelCount"] = StaticArtService.ClearedLevelCount,
            }, 1);
            Events.SetCurrentScreen(name, current?.GetType().FullName ?? "");
        }
        catch (Exception e)
        {
            // Reporting never stops a change of screens.
            Log.Warning("[HomeController] screen report failed: " + e.Message);
        }
    }

    private void moveToNext()
    {
        if (StaticArtService.ClearedLevelCount < GameService.Constant.QuickPlayLevelCount.AsInt
            && StaticArtService.GetNextPlayableArtOrder() is { } next)
        {
            ZelTween.Delay(0.1f).SubscribeComplete(() => openStage?.Invoke(new NumberPlayEntity(next.ValueCache)));
            return;
        }
        if (DimmedManager.Instance is { } dim)
        {
            dim.Enable(Color.Black, "");
            dim.PlayAlphaTween(Color.Black, 1f, 0f, 1f).SubscribeComplete(dim.Disable);
        }
        ZelTween.Delay(0.1f).SubscribeComplete(() => enterArtList?.Invoke());
    }
}
