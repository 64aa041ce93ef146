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
    /// <summary>The level list's button, hidden where the scene has no list to go back to.</summary>
    public SceneObject? listButton;
    /// <summary>
    /// The way back to the list of a scene without the game's level list (the tools try arts from
    /// their own lists); none there hides the list button.
    /// </summary>
    [NonCopied] public Action? moveToList;
    /// <summary>How a scene that enters its stage straight in (no transition, tutorial or start event) plays the art again.</summary>
    [NonCopied] public Action<FacetraValue>? restartGame;
    [NonCopied] public FacetraValue? currentFacetraValue;
    /// <summary>The consent popup that offers the choice again; none hides the privacy button.</summary>
    public GdprPopup? privacyPopup;
    public SceneObject? privacyButton;
    public Engine.UI.Text? privacyLabel;

    /// <summary>Translation id of the privacy button.</summary>
    public const string PRIVACY_TEXT_ID = "privacy";

    public SceneObject gameObject => SceneObject;

    public void Initialize()
    {
        SceneObject.SetActive(false);
        Flow.Instance.RegisterUI(this);
    }

    public void Deinitialize() { }

    // The exit question lives with the game's lists; elsewhere the back key goes back to the stage.
    public void OnOpenedUI(IUIFlowObject? fromUI, object? parameter) =>
        Flow.Instance.SetBackKeyAction(() =>
        {
            if (Flow.Instance.HasUI<ExitPopup>()) Flow.Instance.Enter<ExitPopup>(OpenMode.Change);
            else Close();
        });

    public OnCloseUIResult OnClosedUI(IUIFlowObject? fromUI, Action finishCallback, object? parameter) => OnCloseUIResult.DoNotWait;

    /// <summary>Over the stage, which stays drawn behind the popup.</summary>
    public void Open(FacetraValue facetraValue)
    {
        currentFacetraValue = facetraValue;
        listButton?.SetActive(HasList);
        privacyButton?.SetActive(privacyPopup != null);
        Flow.Instance.Replace(this, OpenMode.Overlap, CloseMode.None);
    }

    /// <summary>The scene has a list to go back to: its own, or the game's level list.</summary>
    public bool HasList => moveToList != null || Flow.Instance.HasUI<StaticArtListController>();

    public void Close() => Flow.Instance.Replace<GameManager>(OpenMode.Change, CloseMode.Disable);

    /// <summary>Back to the level list under the black of the transition; the popup gives way to the stage at once.</summary>
    public void MoveToList()
    {
        if (moveToList != null)
        {
            Close();
            moveToList();
            return;
        }
        if (!HasList) return;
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
        // Such a scene's entry replaces this popup with the stage itself.
        if (restartGame != null)
        {
            restartGame(currentFacetraValue);
            return;
        }
        GameManager.Open(new NumberPlayEntity(currentFacetraValue), GameManager.KeepNextUI, false);
        Close();
    }

    /// <summary>The consent choices again, over the settings; the answer is saved and used as at the first start.</summary>
    public void OpenPrivacy() => privacyPopup?.OpenChoice();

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
