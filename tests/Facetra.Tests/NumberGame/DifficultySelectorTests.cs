/*
 * Drives the difficulty panel without a window: each test sets the cleared level count, opens the
 * panel and reads its buttons, lock icons and texts, or picks a difficulty and looks at what the
 * select callback received. The cleared count and the lock counts are static state shared with
 * other tests, so their values are saved on construction and put back in Dispose. Set them before
 * calling Open, because the panel works out its locks at that moment.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.Game.Shared.Data;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;

namespace Facetra.Tests.NumberGame;

/// <summary>The difficulty panel: locks by cleared levels against the constants, the title, one choice per opening, the slide away.</summary>
public sealed class DifficultySelectorTests : IDisposable
{
    private readonly HeadlessHost h = new(dt: 0.05f);
    private readonly DifficultySelectorController selector;
    private readonly List<int> chosen = new();
    /// <summary>
    /// Both saved values are taken by field initialisers, which run before the constructor body and
    /// so before any test changes them.
    /// </summary>
    private readonly int clearedBefore = StaticArtService.ClearedLevelCount;
    private readonly int lock2Before = GameService.Constant.Difficulty2LockCount.AsInt;

    public DifficultySelectorTests()
    {
        selector = StagePartsBuilder.DifficultySelector(UiBuilder.Canvas().SceneObject);
        selector.SubscribeSelect(chosen.Add);
    }

    public void Dispose()
    {
        StaticArtService.ClearedLevelCount = clearedBefore;
        GameService.Constant.Difficulty2LockCount.AsInt = lock2Before;
        h.Dispose();
    }

    private Color imageColor(int i) => selector.gradeButtons[i].SceneObject.GetComponent<Image>()!.Color;

    private bool isOpen(int i) => selector.gradeButtons[i].Interactable;

    // cleared levels: difficulty 2 open, difficulty 3 open (default lock counts 4 and 7)
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(5, true, false)]
    [InlineData(6, true, true)]
    public void DifficultiesOpenOneLevelBeforeTheirLockCount(int cleared, bool second, bool third)
    {
        StaticArtService.ClearedLevelCount = cleared;
        selector.Open(4);
        Assert.True(selector.SceneObject.ActiveSelf);
        Assert.True(isOpen(0));
        // A difficulty opens once cleared + 1 reaches its lock count: with 3 cleared, 4 meets the
        // 4 of the second but not the 7 of the third, which needs 6 cleared.
        Assert.Equal(new[] { second, third }, new[] { isOpen(1), isOpen(2) });
        for (int i = 1; i < 3; i++)
        {
            bool open = i == 1 ? second : third;
            Assert.Equal(!open, selector.gradeLockIcon[i].SceneObject.ActiveInHierarchy);
            // An open button has the same colour as the first button, which is open in all cases;
            // a locked one is gray.
            Assert.Equal(open ? imageColor(0) : Color.Gray, imageColor(i));
        }
        if (!second) Assert.Equal("Level 4", selector.gradeLockConditionText[1].Value);
        if (!third) Assert.Equal("Level 7", selector.gradeLockConditionText[2].Value);
    }

    [Fact]
    public void LockCountsAreReadWhenThePanelOpens()
    {
        StaticArtService.ClearedLevelCount = 1;
        selector.Open(1);
        Assert.False(isOpen(1));
        // Changed while the panel is already open: with 1 cleared, a lock count of 2 is met (1 +
        // 1), and the second Open picks it up.
        GameService.Constant.Difficulty2LockCount.AsInt = 2;
        selector.Open(1);
        Assert.True(isOpen(1));
        Assert.False(selector.gradeLockIcon[1].SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-1, "")]
    [InlineData(12, "Level 12")]
    public void TheTitleNamesTheLevelWhenThereIsOne(int level, string title)
    {
        selector.Open(level);
        Assert.Equal(title, selector.levelText.Value);
    }

    [Fact]
    public void TwoQuickPressesReportOnlyTheFirstChoice()
    {
        StaticArtService.ClearedLevelCount = 10;
        selector.Open(3);
        // Ten cleared levels unlock all three buttons, so only the first choice can hold back the
        // second. The callback gets the index plus one, hence 3 for button 2.
        selector.gradeButtons[2].Click();
        selector.gradeButtons[0].Click();
        Assert.Equal(new[] { 3 }, chosen);
    }

    [Fact]
    public void AfterClosingThePanelIsBackInPlaceHiddenAndOpensOpaqueAgain()
    {
        var home = selector.background.Transform.LocalPosition;
        selector.Open(3);
        selector.SelectDifficulty(1);
        // Stops partway through the closing: the background has slid down by more than 100 and the
        // title is only partly faded. After 0.4 s in all, the panel is hidden and back at its
        // starting position.
        h.StepSeconds(0.15f);
        Assert.True(selector.background.Transform.LocalPosition.Y < home.Y - 100);
        Assert.InRange(selector.levelText.Color.A, 0.1f, 0.9f);
        h.StepSeconds(0.25f);
        Assert.False(selector.SceneObject.ActiveSelf);
        Assert.Equal(home, selector.background.Transform.LocalPosition);
        Assert.Equal(new Vector2(home.X, home.Y), selector.initialPosition);

        // Reopening has to undo the fade and also allow a new choice; without the latter, the 2
        // below would never reach the callback.
        selector.Open(5);
        Assert.Equal(Color.White, selector.levelText.Color);
        selector.SelectDifficulty(2);
        Assert.Equal(new[] { 1, 2 }, chosen);
    }
}
