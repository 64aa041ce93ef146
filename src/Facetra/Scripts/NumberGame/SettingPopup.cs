using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelUtil.ClassInitializer;
using ZelUtil.UI;
using ZelUtil.UIFlow;
using Flow = ZelUtil.UIFlow.UIFlow;

namespace Facetra.NumberGame;

/// <summary>
/// The stage's settings: music, effects and vibration saved at the tap, and the ways out of the
/// stage (restart, back to the list, the tips).
/// </summary>
public class SettingPopup : Component, IUIFlowObject, IClassInitializerObject
{
    public const float LIST_TRANSITION_TIME = 2f;

    public CheckButtonWithChangeSprite? bgmButton;
    public CheckButtonWithChangeSprite? fxButton;
    public CheckButtonWithChangeSprite? vibrationButton;
    public TutorialPopup? tutorialPopup;
    [NonCopied] public FacetraValue? currentFacetraValue;

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
    }

    public void Deinitialize() { }

    public void OnOpenedUI(IUIFlowObject? fromUI, object? parameter) =>
        Flow.Instance.SetBackKeyAction(() => Flow.Instance.Enter<ExitPopup>(OpenMode.Change));

    public OnCloseUIResult OnClosedUI(IUIFlowObject? fromUI, Action finishCallback, object? parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>Over the stage, which stays drawn behind the popup.</summary>
    public void Open(FacetraValue facetraValue)
    {
        currentFacetraValue = facetraValue;
        Flow.Instance.Replace(this, OpenMode.Overlap, CloseMode.None);
    }

    public void Close() => Flow.Instance.Replace<GameManager>(OpenMode.Change, CloseMode.Disable);

    /// <summary>Back to the level list under the black of the transition; the popup gives way to the stage at once.</summary>
    public void MoveToList()
    {
        var dim = DimmedManager.Instance;
        void toList() => Flow.Instance.Replace<StaticArtListController>(OpenMode.Change, CloseMode.Disable);
        if (dim != null) dim.PlayTransitionTween(toList, LIST_TRANSITION_TIME);
        Close();
        if (dim == null) toList();
    }

    /// <summary>The same art from a fresh play state; the stage keeps the screen it returns to.</summary>
    public void RestartGame()
    {
        if (currentFacetraValue == null) return;
        GameManager.Open(new NumberPlayEntity(currentFacetraValue), GameManager.KeepNextUI, false);
        Close();
    }

    public void OpenTutorial()
    {
        Close();
        tutorialPopup?.Open(0);
    }

    protected override void Awake()
    {
        bind(bgmButton, PrefsType.Bgm);
        bind(fxButton, PrefsType.Fx);
        bind(vibrationButton, PrefsType.Haptic);
    }

    // The state is set before the subscription, so setting it up writes nothing.
    private static void bind(CheckButtonWithChangeSprite? button, PrefsType type)
    {
        if (button == null) return;
        button.IsSelect.AsBool = GameService.Prefs[type].AsBool;
        button.IsSelect.Subscribe(v => GameService.Prefs.SaveValue(get => get(type).AsString = v.AsBool ? "true" : "false", null), false);
    }
}
