using System.Diagnostics.CodeAnalysis;
using Engine;
using ZelDB.Variable;
using ZelUtil.Tween;
using TranslateManager = ZelUtil.Translate.TranslateManager;

namespace Facetra.NumberGame;

// After the difficulty: the stage's controls and play-state bindings, each handed to the
// collaborator that does it (tutorial, hints, repair crown, completion show, leaving).
public partial class GameManager
{
    public const int FOCUS_HINT_CANDIDATE_COUNT = 10;
    public const float BAR_SPEED = 500f;
    public const string OPEN_TUTORIAL_POPUP_PREFERENCE = "isOpenTutorialPopup";

    [NonCopied] private readonly StageTutorial tutorial;
    [NonCopied] private readonly StageHints hints;
    [NonCopied] private readonly CrownRepair crown;
    [NonCopied] private readonly CompletionShow completion;
    [NonCopied] private readonly StageLeaving leaving;

    public GameManager()
    {
        tutorial = new StageTutorial(this);
        hints = new StageHints(this);
        crown = new CrownRepair(this);
        completion = new CompletionShow(this);
        leaving = new StageLeaving(this);
    }

    public void PlayTutorial() => tutorial.Play();

    public void Hint() => hints.Hint();

    /// <summary>
    /// Hints toward the point that lacks the most lines (the fewest when shouldLower); with more
    /// than ten such points and focusing, the board first zooms to it. None when nothing is left.
    /// </summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public TweenModel? playDrawHintLineToLowerPointOrNull(bool shouldLower, bool isFocusing) => hints.Search(shouldLower, isFocusing);

    private void drawHintLineWhenGradeIsDown(IVariableReadOnly value) => hints.OnGradeChanged(value);

    private void showRepairButton(IVariableReadOnly isPerfact) => crown.OnPerfectChanged(isPerfact);

    public void RepairCrown() => crown.Repair();

    private void checkComplete(IVariableReadOnly rate) => completion.CheckComplete(rate);

    private void setTakenPoint(IVariableReadOnly point) => completion.SetTakenPoint(point);

    public void DoubleReward() => leaving.DoubleReward();

    /// <summary>
    /// The next button: during quick play the next art at once (a try goes back to the screen that
    /// opened it), else the interstitial gate and the way back.
    /// </summary>
    public void MoveToStageList() => leaving.MoveToStageList();

    /// <summary>The common popup with the failed advertisement's text and one button that closes it.</summary>
    internal void ShowFailPopup()
    {
        var popup = commonPopup;
        popup.Confirm(text("fail_ad"), text("confirm"), popup.Close);
        popup.SetDimmed(popup.Close);
        popup.Open();
    }

    private static string text(string id) => FrameHost.Current?.FindFirst<TranslateManager>(true) is { } t ? t.GetText(id) : id;
}
