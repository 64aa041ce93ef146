using Engine;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using ZelUtil.Translate;
using ZelUtil.UIFlow;

namespace Facetra.Tests.NumberGame;

/// <summary>The tips popup over the board screen: paging with wrap-around, the title by page number, the close button, and back to the stage.</summary>
public class TutorialPopupTests
{
    public static TheoryData<int, string, int, bool> Paging() => new()
    {
        { 0, "next", 1, false },
        { 3, "next", 4, true },
        { 4, "next", 0, true },   // the last page showed the close button; nothing hides it again
        { 0, "prev", 4, true },
        { 2, "prev", 1, false },
        { 7, "", 0, false },      // out of range: the first page, under the title of the page asked for
    };

    [Theory]
    [MemberData(nameof(Paging))]
    public void PagesWrapAroundAndTheTitleFollowsThePageNumber(int open, string move, int shown, bool closeShown)
    {
        using var rig = new TutorialRig(0, enter: false);
        var popup = rig.Stage.tutorialPopup;
        popup.HideCloseButton();

        popup.Open(open);
        if (move == "next") popup.NextPage();
        if (move == "prev") popup.PrevPage();
        rig.H.Step();

        Assert.Equal(shown, popup.currentPage);
        Assert.Equal(TutorialPopupBuilder.PageCount, popup.tutorialLayers.Length);
        for (int i = 0; i < popup.tutorialLayers.Length; i++) Assert.Equal(i == shown, popup.tutorialLayers[i].ActiveSelf);
        int titled = move == "" ? open : shown;
        Assert.Equal(TranslateManager.Instance.GetText("tipTitle" + titled), popup.titleText.Value);
        Assert.Equal(titled < TutorialPopupBuilder.PageCount, popup.titleText.Value.Length > 0);
        Assert.Equal(closeShown, popup.closeButton.ActiveSelf);
    }

    [Fact]
    public void ThePopupLiesOverTheStageItsButtonsPageAndTheBackKeyOrCloseReturnToTheStage()
    {
        using var rig = new TutorialRig(0, enter: false);
        var popup = rig.Stage.tutorialPopup;
        var flow = UIFlow.Instance;
        Assert.Same(rig.Stage, flow.CurrentUI);

        popup.HideCloseButton();
        popup.Open(0);
        rig.H.Step();
        Assert.Same(popup, flow.CurrentUI);
        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.True(rig.Stage.SceneObject.ActiveSelf);
        Assert.False(popup.closeButton.ActiveSelf);

        // The page buttons, clicked as a player would (each button rests half a second after a click).
        rig.H.Click(button(popup, "NextButton"));
        rig.H.StepSeconds(0.6f);
        Assert.Equal(1, popup.currentPage);
        rig.H.Click(button(popup, "PrevButton"));
        rig.H.StepSeconds(0.6f);
        rig.H.Click(button(popup, "PrevButton"));
        rig.H.StepSeconds(0.6f);
        Assert.Equal(4, popup.currentPage);
        Assert.True(popup.closeButton.ActiveSelf);
        // A click on the popup does not reach the board under it.
        Assert.Equal(0, rig.DrawnLineCount);

        rig.H.TapKey(Key.Escape);
        Assert.Same(rig.Stage, flow.CurrentUI);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(rig.Stage.SceneObject.ActiveSelf);

        popup.Open(0);
        rig.H.Step();
        popup.NextPage();
        popup.NextPage();
        popup.NextPage();
        popup.NextPage();
        rig.H.Step();
        rig.H.Click(button(popup, "CloseButton"));
        rig.H.Step();
        Assert.Same(rig.Stage, flow.CurrentUI);
        Assert.False(popup.SceneObject.ActiveSelf);
    }

    private static RectTransform button(TutorialPopup popup, string name) => popup.SceneObject.FindDeep(name)!.RectTransform!;
}
