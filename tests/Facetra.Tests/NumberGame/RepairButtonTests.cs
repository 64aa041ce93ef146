/*
 * Steps a repair button through its whole timeline in frames of 0.05 s and checks what shows at
 * chosen moments. PlayShowTween starts a pop-in of half a second, then a countdown that writes its
 * text once a second, then the pop-out. Hide and PlayHideTween end that sequence early. The
 * seconds come from a constant shared through GameService, so a test that changes it relies on
 * Dispose to put it back.
 */
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared.Data;

namespace Facetra.Tests.NumberGame;

/// <summary>The repair button's pop-in, countdown and pop-out, and how pressing or completing cuts them short.</summary>
public sealed class RepairButtonTests : IDisposable
{
    private readonly HeadlessHost h = new(dt: 0.05f);
    private readonly RepairButtonController repair;
    /// <summary>
    /// Read before a test body can change it, for Dispose to restore.
    /// </summary>
    private readonly int maxTimeBefore = GameService.Constant.RepairCrownMaxTime.AsInt;

    public RepairButtonTests()
    {
        var canvas = UiBuilder.Canvas().SceneObject;
        repair = StagePartsBuilder.RepairButton(canvas);
        // A marker no countdown writes: finding it later proves the text was left alone.
        repair.countText.Value = "start";
    }

    public void Dispose()
    {
        GameService.Constant.RepairCrownMaxTime.AsInt = maxTimeBefore;
        h.Dispose();
    }

    private bool Shown => repair.SceneObject.ActiveSelf;
    private string Count => repair.countText.Value;

    [Fact]
    public void PopsInCountsDownTheConstantsSecondsThenPopsOut()
    {
        Assert.False(Shown);
        repair.PlayShowTween();
        h.Step();
        Assert.True(Shown);
        Assert.True(repair.button.Interactable);
        h.StepSeconds(0.5f);
        Assert.Equal(1f, repair.Transform.LocalScale.X, 3);

        h.StepSeconds(0.9f);
        Assert.Equal("start", Count); // nothing written in the first second
        // Now 1.65 s in, past the first write at 0.5 + 1 = 1.5 s. It shows the constant less the
        // seconds gone, so "8" comes from 9.
        h.StepSeconds(0.2f);
        Assert.Equal("8", Count);
        h.StepSeconds(8f);
        Assert.Equal("0", Count);
        Assert.True(Shown);
        h.StepSeconds(1.1f); // ten seconds after the pop-in: popping out
        Assert.False(repair.button.Interactable);
        h.StepSeconds(0.5f);
        Assert.False(Shown);
    }

    [Fact]
    public void TheCountReadsTheConstantAtEachSecond()
    {
        GameService.Constant.RepairCrownMaxTime.AsInt = 5;
        repair.PlayShowTween();
        h.StepSeconds(1.6f);
        Assert.Equal("4", Count);
        GameService.Constant.RepairCrownMaxTime.AsInt = 20;
        h.StepSeconds(1f);
        // 2.6 s in, two seconds are counted: 20 - 2 = 18, from the new constant and not from the 4
        // shown before.
        Assert.Equal("18", Count);
    }

    [Fact]
    public void APressDuringTheCountdownHidesAtOnceAndNothingFollows()
    {
        repair.PlayShowTween();
        h.StepSeconds(2.6f);
        var count = Count;
        repair.Hide();
        Assert.False(Shown);
        // Longer than the rest of the countdown and its pop-out, so a leftover step would show
        // itself.
        h.StepSeconds(12f);
        Assert.False(Shown);
        Assert.Equal(count, Count);
    }

    [Fact]
    public void CompletionDuringTheCountdownPopsOutOnce()
    {
        repair.PlayShowTween();
        h.StepSeconds(3f);
        repair.PlayHideTween();
        int popIns = 0;
        // 240 frames are 12 s, past the moment the countdown would have ended by itself; a return
        // to view in any frame is counted.
        for (int i = 0; i < 240; i++)
        {
            bool was = Shown;
            h.Step();
            if (!was && Shown) popIns++;
        }
        Assert.False(Shown);
        Assert.Equal(0, popIns);
    }

    [Fact]
    public void AShowAfterAnotherScalePopsInFromZero()
    {
        repair.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 1);
        repair.PlayShowTween();
        h.Step();
        // Growth from the leftover scale of 3 would still be far above 0.5 after one frame.
        Assert.InRange(repair.Transform.LocalScale.X, 0f, 0.5f);
    }

    [Fact]
    public void WithNoSecondsTheCountdownWritesNothingAndThePopOutFollowsASecondAfterThePopIn()
    {
        GameService.Constant.RepairCrownMaxTime.AsInt = 0;
        repair.PlayShowTween();
        // The pop-in ends at 0.5 s and the pop-out starts at 1.5 s, so 1.4 s and 1.6 s fall on
        // either side.
        h.StepSeconds(1.4f);
        Assert.True(repair.button.Interactable);
        h.StepSeconds(0.2f);
        Assert.False(repair.button.Interactable);
        Assert.Equal("start", Count);
        h.StepSeconds(0.6f);
        Assert.False(Shown);
    }
}
