using Facetra.Shared.Data;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// The completion show and what leaves the stage while it runs: the next button waiting below the
/// view takes no click, and a stage left before the show's end lets go of what the show held.
/// </summary>
public class CompletionShowTests
{
    private static int StarPoints => GameService.Goods[GoodsType.StarPoint].AsInt;

    private static void solveSquare(StageRig rig)
    {
        rig.Open(GameFixture.Square);
        rig.DrawRemainingAnswers();
        Assert.Equal(1f, rig.Entity.CompleteRate.AsFloat);
        Assert.True(rig.Dim.IsEnabled);
    }

    [Fact]
    public void TheNextButtonWaitingBelowTheViewTakesNoClickWhileTheShowRuns()
    {
        using var rig = new StageRig();
        solveSquare(rig);
        rig.H.StepSeconds(1f);
        // Wholly below the view, where a window's bar may show nothing of it.
        Assert.True(rig.NextButton.RectTransform!.WorldRect.YMax < -960f, "the next button is in view already");
        rig.Click(rig.NextButton);
        rig.H.StepSeconds(1.5f);
        Assert.Equal(GameFixture.Square, rig.Entity.StaticArtValue.ArtId.AsString);
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == 4, 60 * 30), "the show did not end");
        Assert.False(rig.Dim.IsEnabled);

        // In view, it leads on.
        rig.H.StepSeconds(3f);
        rig.Click(rig.NextButton);
        rig.H.StepSeconds(1.2f);
        Assert.Equal(GameFixture.Diamond, rig.Entity.StaticArtValue.ArtId.AsString);
    }

    // Left while the board centres, while the points circle and while they fly to the counter:
    // the dim layer is let go, the next art is neither turned, hidden nor counted by the show
    // before, and the stars the solve paid stay paid.
    [Theory]
    [InlineData(0.2f)]
    [InlineData(2.5f)]
    [InlineData(4f)]
    public void AStageLeftWhileItsShowRunsLetsGoOfWhatTheShowHeldAndTheNextArtPlaysWhole(float leftAfter)
    {
        using var rig = new StageRig();
        int before = StarPoints;
        solveSquare(rig);
        Assert.Equal(before + 4, StarPoints);
        rig.H.StepSeconds(leftAfter);
        Assert.True(rig.Dim.IsEnabled && rig.Entity.TakenPoint.AsInt < 4, $"the show is over after {leftAfter} s");

        // What the next button does, however it is reached.
        rig.Stage.MoveToStageList();
        rig.Settle();
        Assert.Equal(GameFixture.Diamond, rig.Entity.StaticArtValue.ArtId.AsString);
        rig.H.StepSeconds(8f);
        Assert.False(rig.Dim.IsEnabled);
        Assert.Equal(0, rig.Entity.TakenPoint.AsInt);
        Assert.Equal(0f, rig.Board.numberLayer.LocalRotation);
        Assert.True(rig.Board.lineLayer.SceneObject.ActiveSelf, "the next art's lines are hidden");
        Assert.True(rig.Stage.bottomUILayer.WorldRect.YMax <= -960f, "the bottom bar is not parked below the view");
        var points = rig.Entity.FacetraEntity.PointList;
        Assert.Equal(points.Count, rig.Board.PointControllerList.Count);
        foreach (var view in rig.Board.PointControllerList)
        {
            Assert.True(view.SceneObject.ActiveInHierarchy, "a point view of the next art is hidden");
            Assert.Same(rig.Board.numberLayer.SceneObject, view.SceneObject.Parent);
            var p = view.PointValue!;
            Assert.Equal(new System.Numerics.Vector3(p.X, p.Y, 0f), view.Transform.LocalPosition);
        }
        Assert.Equal(before + 4, StarPoints);

        rig.DrawRemainingAnswers();
        Assert.True(rig.H.StepUntil(() => rig.Entity.TakenPoint.AsInt == points.Count, 60 * 30), "the next art's show did not end");
        Assert.False(rig.Dim.IsEnabled);
        Assert.Equal(before + 4 + points.Count, StarPoints);
    }
}
