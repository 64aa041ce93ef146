/*
 * Drives a whole stage from opening to leaving it and checks the play entity, the widgets, the
 * saved tables and the analytics log against each other. A test builds its own StageRig, which
 * sets up the cleared levels, and then opens an art, strokes or taps it and steps the headless
 * host until animations and payments have run. Progress, goods and the current screen are reached
 * through static services, so the rig has to exist before they are read. Ads must be filled or
 * prepared before the button that plays them is clicked. Where saving matters, NextRun comes last
 * and the values are read again from the tables.
 */
using System.Numerics;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using ZelUtil.Ads;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The stage screen entered through its transition and played by scripted strokes and taps:
/// mistakes and the grade, completion with its rewards and saved progress, the hint, repair and
/// double-reward buttons with and without an advertisement watched to its end, and the next button.
/// </summary>
public class StageTests
{
    /// <summary>
    /// Looked up afresh on each read, so after NextRun it gives the reloaded balance and not the
    /// one the finished run held in memory.
    /// </summary>
    private static int StarPoints => GameService.Goods[GoodsType.StarPoint].AsInt;

    // On the grid, (0, 0) lacks two lines, to (100, 0) and (0, 100): with (100, 0) drawn, the
    // diagonal to (100, 100) fills it wrongly. A tap on the wrong line's middle erases it.
    private static void makeMistakes(StageRig rig, int count)
    {
        // Drawn once, before the loop: only with this line in place does the diagonal overfill (0,
        // 0). A second call on the same stage would repeat this stroke.
        rig.Stroke((0, 0), (100, 0));
        for (int i = 0; i < count; i++)
        {
            // Each round draws the same diagonal again, which works because the tap below has
            // freed it. One round adds one to EraseCount, so a count of 3 leaves EraseCount at 3.
            rig.Stroke((0, 0), (100, 100));
            Assert.Equal(LineState.Wrong, rig.Entity.DrewLineList[^1].State.AsEnum);
            rig.H.StepSeconds(0.5f);
            rig.Tap(new Vector2(50, 50));
            // Erasing leaves a null in the line's slot instead of shortening the list, so the last
            // index still refers to the line just erased.
            Assert.Null(rig.Entity.DrewLineList[^1]);
            rig.H.StepSeconds(0.5f);
        }
    }

    /// <summary>
    /// Three mistakes must cost one star and seven must cost two, while the reward stays at 12
    /// points in both cases: the grade lowers the saved stars, not the payment.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(7, 1)]
    public void AStageWithMistakesCompletesAtItsGradePaysItsPointsAndSavesItsProgress(int mistakes, int expectedGrade)
    {
        using var rig = new StageRig(completedBefore: 4);
        // Read before the stage opens, so the comparison after NextRun covers everything the stage
        // paid.
        int starsBefore = StarPoints;
        rig.Open(GameFixture.Grid);
        Assert.Same(rig.Stage, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        Assert.True(rig.Stage.SceneObject.ActiveSelf);

        makeMistakes(rig, mistakes);
        Assert.Equal(mistakes, rig.Entity.EraseCount.AsInt);
        Assert.Equal(expectedGrade, rig.Entity.Grade.AsInt);
        Assert.False(rig.Entity.IsPerfact.AsBool);
        // The lost stars have blinked out; grade 1 hides the bar.
        rig.H.StepSeconds(1.5f);
        var stars = rig.Stage.grade.stars;
        // For grade 2 the stars at indexes 0 and 1 must have the lit colour and those from index 2
        // on the unlit one.
        for (int i = 0; i < stars.Length; i++) Assert.Equal(i < expectedGrade ? rig.Stage.grade.colorOn : rig.Stage.grade.colorOff, stars[i].Color);
        Assert.Equal(expectedGrade != 1, rig.Stage.grade.graph!.SceneObject.ActiveSelf);
        // A grade drop hints for free: two targets at 2, three at 1 (more hint lines than targets).
        Assert.True(rig.Entity.HintLineList.Count >= (expectedGrade == 2 ? 2 : 3) + 1);

        // Skips the line from (0, 0) to (100, 0), which makeMistakes has already linked, and draws
        // the rest.
        rig.DrawRemainingAnswers();
        Assert.Equal(1f, rig.Entity.CompleteRate.AsFloat);
        // Touches are held from the last stroke until the reward has been counted out.
        Assert.True(rig.Dim.IsEnabled);
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 12, 60 * 30), $"taken {rig.Entity.TakenPoint.AsInt} of 12");
        // No step runs between the wait and this check, so the hold must be gone by the time the
        // twelfth point is counted.
        Assert.False(rig.Dim.IsEnabled);
        Assert.Equal("12", rig.Stage.takenPointText.Value);
        Assert.True(rig.Stage.fireworks.ActiveSelf);
        rig.H.StepSeconds(3f);
        // The next button has slid into view at the bottom.
        Assert.Equal(0f, rig.Stage.bottomGap.SizeDelta.Y, 2);
        float h = rig.Stage.bottomUILayer.Height;
        // Puts the bar's lower edge on the lower edge of a screen 1920 high. With a height of 200
        // the centre must be at -(960 - 100) = -860, and the edge 100 below that, at -960.
        Assert.Equal(-(1920f / 2 - h / 2), rig.Stage.bottomUILayer.LocalPosition.Y, 1);
        Assert.True(rig.NextButton.RectTransform!.WorldRect.Y > -960f);

        // Single also fails on a second event, so completion must be logged exactly once. The
        // level count in it already includes this stage: 4 before, 5 now, while StartLevel still
        // carries 4.
        var complete = rig.LoggedEvents().Single(e => e.Name == "CompleteLevel");
        Assert.Equal("0", complete.Data["No"]);
        Assert.Equal("5", complete.Data["ClearedLevel"]);
        Assert.Equal("4", rig.LoggedEvents().Single(e => e.Name == "StartLevel").Data["ClearedLevel"]);

        // What was saved is what the next run reads.
        Assert.True(File.Exists(rig.Fx.TableFile(GameService.GOODS_TABLE)));
        rig.Fx.NextRun();
        Assert.Equal(starsBefore + 12, StarPoints);
        // Fetched anew by its id, because the entity the rig holds belongs to the run that has
        // ended.
        var saved = StaticArtService.GetEntity(GameFixture.Grid)!;
        Assert.Equal(expectedGrade, saved.Grade.AsInt);
        Assert.False(saved.IsPerfact.AsBool);
    }

    // A tap on the wrong diagonal of a wide grid's first cell at scale 1, placed by its distance
    // along the line from its middle and across it: far from the middle a tap erases within 56,
    // near the middle within 80. No point stands within 80 of any tap.
    [Theory]
    [InlineData(120f, 50f, true)]
    [InlineData(120f, 64f, false)]
    [InlineData(120f, -54f, true)]
    [InlineData(120f, 70f, false)]
    [InlineData(0f, 70f, true)]
    [InlineData(30f, -72f, true)]
    [InlineData(0f, 85f, false)]
    public void ATapErasesAWrongLineWithin56OfItOrWithin80NearItsMiddle(float along, float across, bool erases)
    {
        using var rig = new StageRig(completedBefore: 4);
        // Has to be written before Open, which loads the art by its id. Cells of 400 leave room
        // for taps far from both the line's middle and the points at its ends.
        rig.Fx.WriteArt(Arts.Grid("wide", 3, 2, 400));
        rig.Open("wide");
        // The distances in the cases hold at scale 1, so the scale chosen at opening is
        // overridden. The step after it lets the board take the new value, which the next check
        // confirms.
        rig.Entity.Scale.AsFloat = 1f;
        rig.H.Step();
        Assert.Equal(1f, rig.Board.Transform.LocalScale.X);
        rig.Stroke((0, 0), (400, 0));
        rig.Stroke((0, 0), (400, 400));
        var wrong = rig.Entity.DrewLineList[^1]!;
        Assert.Equal(LineState.Wrong, wrong.State.AsEnum);
        // Remembered while the line exists; after an erasing tap the slot holds null and could no
        // longer tell its index.
        int slot = wrong.Index;
        rig.H.StepSeconds(0.5f);

        var middle = new Vector2(200, 200);
        var alongLine = Vector2.Normalize(new Vector2(1, 1));
        // Perpendicular to the diagonal, as the products of the coordinates cancel out. A positive
        // distance across goes towards larger x and smaller y, a negative one to the other side,
        // so both sides of the line are tried.
        var acrossLine = new Vector2(alongLine.X, -alongLine.Y);
        // For 120 along and 50 across, the unit step is about 0.707 per axis: x = 200 + 84.9 +
        // 35.4 = 320.2 and y = 200 + 84.9 - 35.4 = 249.5.
        var tap = middle + alongLine * along + acrossLine * across;
        // Guards the cases themselves: with a point nearer than this, the outcome could come from
        // the point and not from the distance to the line.
        Assert.All(rig.Entity.FacetraEntity.PointList, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), tap) > 80f));
        rig.Tap(tap);
        rig.H.StepSeconds(0.5f);

        if (erases) Assert.Null(rig.Entity.DrewLineList[slot]);
        else Assert.Equal(LineState.Wrong, rig.Entity.DrewLineList[slot]!.State.AsEnum);
        // Counts the survivors: an erasing tap leaves one line and adds one here, a missing tap
        // leaves two. Either way the sum is 2 only if the correct line was left alone.
        Assert.Equal(2, rig.Entity.DrewLineList.Count(l => l != null) + (erases ? 1 : 0));
    }

    [Theory]
    [InlineData(GameFixture.Grid, false)]
    [InlineData(GameFixture.Square, true)]
    public void AHintWithoutAnAdShowsTheFailurePopupAndDrawsLinesOnlyWhenFewPointsAreLeft(string artId, bool drawsAtOnce)
    {
        using var rig = new StageRig(completedBefore: 4);
        rig.Open(artId);
        // A point still counts as open when it is neither solved nor fully hinted and its number
        // exceeds its hint lines plus its drawn lines.
        var candidates = rig.Entity.FacetraEntity.PointList.Count(p => !p.IsRightAnswer.AsBool && !p.IsFullHint && p.FullNumber.AsInt - p.HintLineCount.AsInt - p.LinkedPointList.Count > 0);
        // Ties the case's flag to the art it uses: at 10 open points or fewer the hint draws its
        // lines even without an ad, above that it draws none. An edit to the fixture's arts that
        // crosses this limit fails here first.
        Assert.Equal(drawsAtOnce, candidates <= 10);
        int hints = rig.Entity.HintLineList.Count;
        // Taken before the click, to show later that the board has not moved.
        var position = rig.Board.LocalPosition;

        rig.Click(rig.Stage.hintButton.GetComponent<Engine.UI.PressButton>()!);
        rig.H.StepSeconds(2f);

        Assert.True(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.Equal("The video could not be shown.\nPlease try again later.", rig.PopupMessage);
        Assert.Equal("OK", rig.Stage.commonPopup.leftButtonText!.Value);
        Assert.Equal(drawsAtOnce, rig.Entity.HintLineList.Count > hints);
        // Without an ad the board does not zoom to the hinted point either.
        if (!drawsAtOnce) Assert.Equal(position, rig.Board.LocalPosition);
        // The failed ad must release its hold on touches, or the popup's button below could not be
        // clicked.
        Assert.False(rig.Dim.IsEnabled);
        rig.H.Click(rig.Stage.commonPopup.leftButton!.RectTransform!);
        rig.H.Step();
        Assert.False(rig.Stage.commonPopup.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheFirstLevelPastTheTutorialsOpensTheTipsOverTheStageOnceWithoutTheirCloseButton()
    {
        using var rig = new StageRig(completedBefore: 4);
        // The rig marks the tips as seen when it is built, so the mark has to be cleared after
        // that and before Open.
        Engine.Preferences.SetInt(Facetra.NumberGame.GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE, 0);
        rig.Open(GameFixture.Grid);
        var tips = rig.Stage.tutorialPopup;
        Assert.True(tips.SceneObject.ActiveSelf);
        Assert.Same(tips, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        Assert.False(tips.closeButton.ActiveSelf);
        // Set by showing the tips, not by closing them: they are still open at this point.
        Assert.Equal(1, Engine.Preferences.GetInt(Facetra.NumberGame.GameManager.OPEN_TUTORIAL_POPUP_PREFERENCE));
        // The stage stays shown under them.
        Assert.True(rig.Stage.SceneObject.ActiveSelf);

        tips.Close();
        rig.H.Step();
        Assert.Same(rig.Stage, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        // Plays the same art again with a new entity. The tips must now stay closed, since the
        // preference was set by the first opening.
        Facetra.NumberGame.GameManager.Open(new NumberPlayEntity(rig.Entity.StaticArtValue), Facetra.NumberGame.GameManager.KeepNextUI, false);
        rig.Settle();
        Assert.False(tips.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheHintButtonOnAnArtWithNothingLeftToHintFailsAndHidesItself()
    {
        using var rig = new StageRig(completedBefore: 4);
        rig.Open(GameFixture.Square);
        // Hints every point of the art, so the hint finds no point that still lacks lines.
        foreach (var p in rig.Entity.FacetraEntity.PointList) rig.Entity.DrawHintLineToPoint(p.Index);
        // Called directly and followed by no step, so the popup must be up and the button hidden
        // as soon as it returns.
        rig.Stage.Hint();
        Assert.True(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.False(rig.Stage.hintButton.ActiveSelf);
    }

    [Fact]
    public void TheRepairButtonStandsInTheHeadBandBesideTheGradeClearOfTheBoard()
    {
        using var rig = new StageRig(completedBefore: 4);
        rig.Open(GameFixture.Grid);
        // The button is shown only after a mistake. The second waited below outlasts its half
        // second of popping in, so its rectangle is measured at rest.
        makeMistakes(rig, 1);
        rig.H.StepSeconds(1f);
        var repair = rig.Stage.repairButton.RectTransform.WorldRect;
        var head = rig.Stage.headUILayer.WorldRect;
        // A button over the board takes the taps meant for the points beneath it.
        Assert.True(repair.Y >= head.Y && repair.YMax <= head.YMax, $"the button {repair.Y}..{repair.YMax} leaves the head band {head.Y}..{head.YMax}");
        Assert.False(repair.Overlaps(rig.Stage.grade.RectTransform.WorldRect), "the button covers the grade");
    }

    [Fact]
    public void TheRepairButtonPopsInAtTheFirstMistakeCountsDownAndPopsOutAndWithoutAnAdRepairsNothing()
    {
        using var rig = new StageRig(completedBefore: 4);
        rig.Open(GameFixture.Grid);
        var repair = rig.Stage.repairButton;
        Assert.False(repair.SceneObject.ActiveSelf);
        makeMistakes(rig, 1);
        Assert.True(repair.SceneObject.ActiveSelf);
        // Half a second to pop in, then a second per count: 2.5 s of counting since the mistake.
        rig.H.StepSeconds(2f);
        Assert.Equal("7", repair.countText.Value);

        rig.Click(repair.button);
        rig.H.Step();
        // Clicking uses the button up even though no ad could be shown: it goes away, the failure
        // popup opens, and the mistake stays counted.
        Assert.False(repair.SceneObject.ActiveSelf);
        Assert.True(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.False(rig.Entity.IsPerfact.AsBool);
        Assert.Equal(1, rig.Entity.EraseCount.AsInt);

        // Shown again by a further loss of the perfect flag only; left alone it pops out by itself.
        rig.Entity.IsPerfact.AsBool = true;
        rig.Entity.IsPerfact.AsBool = false;
        rig.H.Step();
        Assert.True(repair.SceneObject.ActiveSelf);
        // Longer than the whole countdown, so the button has to leave without a click.
        rig.H.StepSeconds(12f);
        Assert.False(repair.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The stage being played counts too: 8 levels before make 9 and hide the button, 9 before make
    /// 10 and show it.
    /// </summary>
    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void TheDoubleRewardButtonShowsFromTenClearedLevelsAndWithoutAnAdPaysNothingMore(int completedBefore, bool shown)
    {
        using var rig = new StageRig(completedBefore);
        rig.Open(GameFixture.Grid);
        rig.DrawRemainingAnswers();
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 12, 60 * 30));
        rig.H.StepSeconds(3f);
        Assert.Equal(completedBefore + 1, StaticArtService.ClearedLevelCount);
        Assert.Equal(shown, rig.Stage.doubleRewardButton.SceneObject.ActiveInHierarchy);
        if (!shown) return;

        // Read after the normal reward has been paid, so a difference further down could come only
        // from the double reward.
        int stars = StarPoints;
        rig.Click(rig.Stage.doubleRewardButton);
        rig.H.Step();
        Assert.True(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.Equal(stars, StarPoints);
        Assert.Equal("12", rig.Stage.takenPointText.Value);
        // The stage keeps its play entity, so the player can still leave by the next button; a
        // paid double reward clears it.
        Assert.NotNull(rig.Stage.NumberPlayEntity);
    }

    /// <summary>Of the points lacking lines, a hint goes to the first of those lacking the most, or the last of those lacking the fewest.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHintGoesToTheFirstPointLackingTheMostOrTheLastLackingTheFewest(bool lower)
    {
        using var rig = new StageRig(completedBefore: 4);
        rig.Open(GameFixture.Grid);
        var points = rig.Entity.FacetraEntity.PointList;
        // Lines a point still needs: a number of 5 with one hint line and two drawn lines lacks 2.
        int lacking(LinkedPointValue p) => p.FullNumber.AsInt - p.HintLineCount.AsInt - p.LinkedPointList.Count;
        List<LinkedPointValue> findCandidates() => points.Where(p => !p.IsRightAnswer.AsBool && !p.IsFullHint && lacking(p) > 0).ToList();
        int extremeOf(List<LinkedPointValue> c) => lower ? c.Min(lacking) : c.Max(lacking);
        // Lines drawn one by one until points tie at the extreme, so the pick among equals shows.
        var model = new AnswerLineModel(rig.Entity);
        model.SortByX();
        var candidates = findCandidates();
        // Adds one answer line at a time and recounts, because a line changes what both its ends
        // lack. It stops once two open points share the extreme, or when the lines run out, which
        // the tie check below then reports.
        for (int i = 0; i < model.List.Count && candidates.Count(p => lacking(p) == extremeOf(candidates)) < 2; i++)
        {
            rig.Entity.AddLine(model.List[i].LowPointIndex, model.List[i].HighPointIndex);
            candidates = findCandidates();
        }
        // Needs at least one open point left, as Min and Max throw on an empty list.
        int extreme = extremeOf(candidates);
        Assert.True(candidates.Count(p => lacking(p) == extreme) > 1, "no points tie");
        // With points lacking 3, 1, 3, 1 in list order, the higher pick is the first point and the
        // lower pick is the fourth.
        var target = lower ? candidates.Last(p => lacking(p) == extreme) : candidates.First(p => lacking(p) == extreme);

        Assert.NotNull(rig.Stage.playDrawHintLineToLowerPointOrNull(lower, false));
        rig.H.Step();

        Assert.True(target.IsFullHint, "the expected point is not hinted");
        // The list was taken before the hint and held no fully hinted point, so exactly one of
        // them may have become so.
        Assert.Single(candidates, p => p.IsFullHint);
    }

    [Fact]
    public void AHintWhoseAdIsWatchedToTheEndZoomsToThePointThatLacksTheMostAndHintsIt()
    {
        using var rig = new StageRig(completedBefore: 4, adUnits: true);
        rig.Open(GameFixture.Grid);
        // Loads the ad ahead of the click; without one the hint would end in the failure popup.
        rig.Ads.Fill(Facetra.Shared.Data.AdsPlacement.Hint);
        var points = rig.Entity.FacetraEntity.PointList;
        int lacking(LinkedPointValue p) => p.FullNumber.AsInt - p.HintLineCount.AsInt - p.LinkedPointList.Count;
        var candidates = points.Where(p => !p.IsRightAnswer.AsBool && !p.IsFullHint && lacking(p) > 0).ToList();
        // The zoom happens only with more than 10 open points, so a smaller art would not test it.
        Assert.True(candidates.Count > 10, "too few points left for the hint to zoom");
        // Of the points lacking the most lines, the first.
        var target = candidates.First(p => lacking(p) == candidates.Max(lacking));
        int hints = rig.Entity.HintLineList.Count;

        rig.Click(rig.Stage.hintButton.GetComponent<Engine.UI.PressButton>()!);
        // Nothing moves while the ad is on screen.
        Assert.True(rig.Dim.IsEnabled);
        rig.H.StepSeconds(0.5f);
        // The reward waits for the ad's end: half a second into it no hint line may have been
        // added.
        Assert.Equal(hints, rig.Entity.HintLineList.Count);
        rig.Ads.WatchToTheEnd();
        rig.H.StepSeconds(1.5f);

        Assert.False(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.False(rig.Dim.IsEnabled);
        Assert.True(target.IsFullHint, "the point lacking the most lines is not hinted");
        Assert.True(rig.Entity.HintLineList.Count > hints);
        // The board ends zoomed in with the hinted point in its middle.
        Assert.True(rig.Entity.Scale.AsFloat > 1f);
        // Where the hinted point stands relative to the middle: the board's offset plus the point
        // scaled by the zoom. At scale 3 a point at (100, 0) needs the board at (-300, 0) to give
        // zero.
        var offset = rig.Board.LocalPosition + new Vector2(target.X, target.Y) * rig.Entity.Scale.AsFloat;
        Assert.True(offset.Length() < 1f, $"the hinted point is {offset} from the middle");
    }

    [Fact]
    public void TheRepairCrownWhoseAdIsWatchedToTheEndGivesTheCrownBack()
    {
        using var rig = new StageRig(completedBefore: 4, adUnits: true);
        rig.Open(GameFixture.Grid);
        makeMistakes(rig, 1);
        // Makes sure the mistake has cost something, so that the full rate checked later is a real
        // repair.
        Assert.True(rig.Entity.GradeRate.AsFloat < 1f);
        rig.Ads.Fill(Facetra.Shared.Data.AdsPlacement.RepairCrown);

        rig.Click(rig.Stage.repairButton.button);
        rig.H.Step();
        Assert.True(rig.Dim.IsEnabled);
        rig.Ads.WatchToTheEnd();

        // The repair restores the whole record and not the flag alone: rate, erase count and grade
        // return to those of a stage without mistakes.
        Assert.True(rig.Entity.IsPerfact.AsBool);
        Assert.Equal(1f, rig.Entity.GradeRate.AsFloat);
        Assert.Equal(0, rig.Entity.EraseCount.AsInt);
        Assert.Equal(3, rig.Entity.Grade.AsInt);
        Assert.False(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.False(rig.Dim.IsEnabled);
        rig.H.Step();
        Assert.False(rig.Stage.repairButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheDoubleRewardWhoseAdIsWatchedToTheEndPaysThePointsTwiceAndLeavesTheStage()
    {
        // Nine levels before make this the tenth, the first at which the double reward is offered.
        using var rig = new StageRig(completedBefore: 9, adUnits: true);
        var list = new Engine.SceneObject("List").AddComponent<ListScreen>();
        ZelUtil.UIFlow.UIFlow.Instance.RegisterUI(list);
        // Registered and made the base before the stage opens over it, so the flow has a screen to
        // go back to.
        ZelUtil.UIFlow.UIFlow.Instance.SetBase(list, ZelUtil.UIFlow.OpenMode.Change);
        rig.Open(GameFixture.Grid, list);
        rig.DrawRemainingAnswers();
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 12, 60 * 30));
        rig.H.StepSeconds(3f);
        int stars = StarPoints;
        // The double reward plays the hint's placement, so that is the one to fill.
        rig.Ads.Fill(Facetra.Shared.Data.AdsPlacement.Hint);

        rig.Click(rig.Stage.doubleRewardButton);
        rig.H.Step();
        rig.Ads.WatchToTheEnd();

        // The balance was read after the first 12 points, so only the second 12 are added here,
        // while the counter shows the sum of 24.
        Assert.Equal(stars + 12, StarPoints);
        Assert.Equal("24", rig.Stage.takenPointText.Value);
        Assert.False(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        // The play ends as soon as the reward is paid; the screen itself changes only after the
        // transition stepped through below.
        Assert.Null(rig.Stage.NumberPlayEntity);
        rig.H.StepSeconds(2.5f);
        Assert.Same(list, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        Assert.False(rig.Stage.SceneObject.ActiveSelf);
        Assert.False(rig.Dim.IsEnabled);
        // Paid once and saved: a new run reads the doubled balance back.
        rig.Fx.NextRun();
        Assert.Equal(stars + 12, StarPoints);
    }

    public static TheoryData<string, AdsResult> StageRewardsShortOfTheirAd()
    {
        var cases = new TheoryData<string, AdsResult>();
        // Pairs each of the three buttons with each unrewarded ad result, so a result added to
        // that list is tested on all three.
        foreach (var path in new[] { "hint", "repair", "double" })
            foreach (var result in RewardedAds.Unrewarded) cases.Add(path, result);
        return cases;
    }

    [Theory]
    [MemberData(nameof(StageRewardsShortOfTheirAd))]
    public void AnAdThatEndsShortOfItsRewardHintsRepairsAndPaysNothing(string path, AdsResult result)
    {
        // Nine levels are needed by the double reward alone, which shows from the tenth clear; the
        // other two paths run with the same count.
        using var rig = new StageRig(completedBefore: 9, adUnits: true);
        rig.Open(GameFixture.Grid);
        Engine.Component button;
        if (path == "double")
        {
            rig.DrawRemainingAnswers();
            Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 12, 60 * 30));
            rig.H.StepSeconds(3f);
            button = rig.Stage.doubleRewardButton;
        }
        else if (path == "repair")
        {
            makeMistakes(rig, 1);
            button = rig.Stage.repairButton.button;
        }
        else button = rig.Stage.hintButton.GetComponent<Engine.UI.PressButton>()!;
        // Taken after the path's own setup, so the repair path's one mistake and the double path's
        // 12 paid points are already in these values.
        int stars = StarPoints, hints = rig.Entity.HintLineList.Count, erased = rig.Entity.EraseCount.AsInt;
        float scale = rig.Entity.Scale.AsFloat, gradeRate = rig.Entity.GradeRate.AsFloat;
        bool perfect = rig.Entity.IsPerfact.AsBool;
        // Only the repair has a placement of its own; the hint and the double reward share one.
        rig.Ads.Prepare(path == "repair" ? Facetra.Shared.Data.AdsPlacement.RepairCrown : Facetra.Shared.Data.AdsPlacement.Hint, result);

        rig.Click(button);
        rig.H.Step();
        Assert.True(rig.Dim.IsEnabled, "no ad is on screen");
        rig.Ads.End(result);
        rig.H.StepSeconds(2f);

        Assert.True(rig.Stage.commonPopup.SceneObject.ActiveSelf);
        Assert.False(rig.Dim.IsEnabled);
        Assert.Equal(hints, rig.Entity.HintLineList.Count);
        Assert.Equal(scale, rig.Entity.Scale.AsFloat);
        Assert.Equal(perfect, rig.Entity.IsPerfact.AsBool);
        // Compared exactly, without a tolerance, because an unrewarded ad must leave the rate
        // untouched.
        Assert.Equal(gradeRate, rig.Entity.GradeRate.AsFloat);
        Assert.Equal(erased, rig.Entity.EraseCount.AsInt);
        Assert.Equal(stars, StarPoints);
        Assert.Same(rig.Stage, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        if (path == "double") Assert.Equal("12", rig.Stage.takenPointText.Value);
        // Reloads from the saved tables, to show that nothing was paid into them either.
        rig.Fx.NextRun();
        Assert.Equal(stars, StarPoints);
    }

    [Fact]
    public void DuringQuickPlayTheNextButtonOpensTheNextArtAtOnceUnlockedAndSaved()
    {
        // With no level cleared the player is still in quick play, where the next button leads to
        // another art instead of a list.
        using var rig = new StageRig();
        // The first level: lines drawn from the outside in, one point's lines left.
        rig.Open(GameFixture.Square);
        // The stage opens with some lines already drawn, so DrawRemainingAnswers has only the
        // missing ones to add.
        Assert.True(rig.Entity.DrewLineList.Count > 0);
        rig.DrawRemainingAnswers();
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 4, 60 * 30));
        rig.H.StepSeconds(3f);
        Assert.Equal(1, StaticArtService.ClearedLevelCount);

        rig.Click(rig.NextButton);
        rig.H.StepSeconds(1.2f);
        // The rig reads the entity from the stage at each use, so this is already the new play,
        // although its opening has not settled yet.
        Assert.Equal(GameFixture.Diamond, rig.Entity.StaticArtValue.ArtId.AsString);
        rig.Settle();
        // The bar from the finished art must have left again: its upper edge is at or below the
        // screen's lower edge at -960.
        Assert.False(rig.Stage.bottomUILayer.WorldRect.YMax > -960f);
        rig.Fx.NextRun();
        Assert.True(StaticArtService.GetEntity(GameFixture.Diamond)!.IsUnlocked.AsBool);
        Assert.Equal(3, StaticArtService.GetEntity(GameFixture.Square)!.Grade.AsInt);
    }

    [Fact]
    public void PastQuickPlayTheNextButtonPassesTheAdGateAndReturnsToTheScreenThatOpenedTheStageWhichARestartKeeps()
    {
        // Four levels before put the player past quick play, and this stage makes the fifth.
        using var rig = new StageRig(completedBefore: 4);
        var list = new Engine.SceneObject("List").AddComponent<ListScreen>();
        ZelUtil.UIFlow.UIFlow.Instance.RegisterUI(list);
        ZelUtil.UIFlow.UIFlow.Instance.SetBase(list, ZelUtil.UIFlow.OpenMode.Change);
        rig.Open(GameFixture.Grid, list);
        // A restart keeps the screen to return to.
        Facetra.NumberGame.GameManager.Open(new NumberPlayEntity(rig.Entity.StaticArtValue), Facetra.NumberGame.GameManager.KeepNextUI, false);
        rig.Settle();
        // KeepNextUI was passed in place of a screen, and the list given at the first opening must
        // still be the target.
        Assert.Same(list, rig.Stage.NextUI);

        rig.DrawRemainingAnswers();
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 12, 60 * 30));
        rig.H.StepSeconds(3f);
        rig.Click(rig.NextButton);
        rig.H.StepSeconds(2.5f);

        Assert.Same(list, ZelUtil.UIFlow.UIFlow.Instance.CurrentUI);
        Assert.False(rig.Stage.SceneObject.ActiveSelf);
        Assert.Null(rig.Stage.NumberPlayEntity);
        Assert.False(rig.Dim.IsEnabled);
        // Five cleared levels are not past the interstitial pass count: the gate says so.
        var pass = rig.LoggedEvents().Single(e => e.Name == "FirstOpenAdsPass");
        Assert.Equal("5", pass.Data["count"]);
        Assert.DoesNotContain(rig.LoggedEvents(), e => e.Name.StartsWith("play_ads_", StringComparison.Ordinal));
    }

    /// <summary>A screen the stage can return to.</summary>
    private sealed class ListScreen : Engine.Component, ZelUtil.UIFlow.IUIFlowObject
    {
        /// <summary>
        /// Gives the flow the scene object this component sits on, which the interface asks for
        /// under its own name.
        /// </summary>
        public Engine.SceneObject gameObject => SceneObject;

        public void OnOpenedUI(ZelUtil.UIFlow.IUIFlowObject? _fromUI, object? _paramter) { }

        /// <summary>
        /// Answers at once that the flow need not wait, and so never calls the finish callback.
        /// </summary>
        public ZelUtil.UIFlow.OnCloseUIResult OnClosedUI(ZelUtil.UIFlow.IUIFlowObject? _fromUI, Action _finishCallback, object? _parameter) =>
            ZelUtil.UIFlow.OnCloseUIResult.DoNotWait;
    }
}
