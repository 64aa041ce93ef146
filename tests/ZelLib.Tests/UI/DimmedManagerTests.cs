/*
 * Checks the layer that dims the screen and blocks touches, whose visibility rests on a count of
 * holds. Enable and a running transition each take a hold, Disable gives one back, and the layer
 * hides when the count returns to zero. Each test builds a kit first and then a layer, which
 * DimmedManager.Instance hands out. Tweens advance only as the kit's host is stepped, so fades are
 * checked by stepping a set time and reading alpha, count or visibility.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestSupport;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace ZelLib.Tests.UI;

public class DimmedManagerTests
{
    [Fact]
    public void HoldsAreCountedAndTheLastReleaseHidesAndClearsTheLayer()
    {
        using var kit = new UiTestKit();
        var dim = DimmedLayerBuilder.Build();
        Assert.Same(dim, DimmedManager.Instance);
        dim.Enable();
        dim.Enable(Color.Red, "Saving");
        kit.H.Step();
        // Two holds drop to one: the layer and the second hold's message must outlast this
        // release.
        dim.Disable();
        Assert.True(dim.IsEnabled);
        Assert.True(dim.image!.SceneObject.ActiveSelf);
        Assert.Equal("Saving", dim.message!.Value);
        dim.Disable();
        Assert.False(dim.image.SceneObject.ActiveSelf);
        Assert.Equal(Color.Clear, dim.image.Color);
        Assert.Equal("", dim.message.Value);
        kit.H.Step();
        int frame = kit.H.Host.Time.FrameCount;
        // A release with nothing held must leave the count at 0; at -1 the next Enable would only
        // bring it back to 0.
        dim.Disable();
        Assert.Equal(0, dim.dimmedCount);
        Assert.Equal(frame, dim.LastDimmedFrame);
    }

    [Fact]
    public void WhileHeldEvenInItsClearColourTheLayerTakesEveryTouchAndLetsGoOnTheLastRelease()
    {
        using var kit = new UiTestKit();
        var button = UiBuilder.Button(kit.Root, "Under", "Tap", new Vector2(400, 160));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var notifier = new SceneObject("Touch").AddComponent<TouchNotifier>();
        int downs = 0;
        notifier.OnTouchDown.AddListener((_, _) => downs++);
        var dim = DimmedLayerBuilder.Build();
        kit.H.Step();
        // This point lies clear of the button, so a click here can only raise the notifier's
        // count.
        var empty = kit.Screen(new Vector2(0, 600));

        // No colour is passed, so the image stays clear: the blocking must come from the hold, not
        // from anything visible.
        dim.Enable();
        dim.Enable();
        Assert.Equal(Color.Clear, dim.image!.Color);
        kit.ClickAfterLayout(button);
        kit.H.Click(empty);
        Assert.Equal((0, 0), (clicks, downs));

        dim.Disable();
        kit.ClickAfterLayout(button);
        Assert.Equal(0, clicks);
        dim.Disable();
        kit.ClickAfterLayout(button);
        kit.H.Click(empty);
        Assert.Equal((1, 1), (clicks, downs));
    }

    [Fact]
    public void AHoldDuringATransitionChangesTheMessageButLeavesTheColourToTheTween()
    {
        using var kit = new UiTestKit();
        var dim = DimmedLayerBuilder.Build();
        dim.PlayTransitionTween(null);
        // Half a second in, the fade is under way and the transition owns one hold; the Enable
        // below makes two.
        kit.H.StepSeconds(0.5f);
        var painted = dim.image!.Color;
        dim.Enable(Color.Red, "Wait");
        Assert.Equal(painted, dim.image.Color);
        Assert.Equal("Wait", dim.message!.Value);
        Assert.Equal(2, dim.dimmedCount);
        // 0.5 s plus 2 s is past the transition's two-second end.
        kit.H.StepSeconds(2f);
        // The transition let go; the caller's own hold keeps the layer up.
        Assert.Equal(1, dim.dimmedCount);
        Assert.True(dim.IsEnabled);
    }

    [Fact]
    public void ATransitionRunsItsActionAtFullBlackAfterOneSecondAndLetsGoAfterTwo()
    {
        using var kit = new UiTestKit();
        var dim = DimmedLayerBuilder.Build();
        float? alphaAtAction = null;
        double t0 = kit.H.Host.Time.Time, actionAt = -1;
        dim.PlayTransitionTween(() => { alphaAtAction = dim.image!.Color.A; actionAt = kit.H.Host.Time.Time - t0; });
        Assert.True(dim.IsEnabled);
        Assert.True(kit.H.StepUntil(() => alphaAtAction != null, 200));
        Assert.Equal(1f, alphaAtAction!.Value, 3);
        Assert.InRange(actionAt, 0.98f, 1.05f);
        Assert.True(kit.H.StepUntil(() => !dim.IsEnabled, 200));
        // The tween engine steps whole frames: a few frames past the two seconds.
        Assert.InRange(kit.H.Host.Time.Time - t0, 1.98f, 2.12f);
        Assert.False(dim.image!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AHalfTransitionRunsItsActionInsideTheCallOnOpaqueBlackAndFadesOutOverTheWholeTime()
    {
        using var kit = new UiTestKit();
        var dim = DimmedLayerBuilder.Build();
        Color? atAction = null;
        dim.PlayHalfTransitionTween(() => atAction = dim.image!.Color);
        // No step has run yet, so a recorded colour proves the action ran within the call.
        Assert.Equal(Color.Black, atAction);
        kit.H.StepSeconds(0.5f);
        // The fade lasts one second: alpha is near 0.5 halfway, and the 1.1 s reached below is
        // past its end.
        Assert.InRange(dim.image!.Color.A, 0.4f, 0.6f);
        Assert.True(dim.IsEnabled);
        kit.H.StepSeconds(0.6f);
        Assert.False(dim.IsEnabled);
    }

    [Fact]
    public void TheInstanceIsFoundAmongTheLoadedObjectsWhenNoneIsStored()
    {
        using var kit = new UiTestKit();
        var dim = DimmedLayerBuilder.Build();
        // With the stored reference gone, the getter has to search the loaded objects.
        DimmedManager.Instance = null;
        Assert.Same(dim, DimmedManager.Instance);
        dim.SceneObject.Destroy();
        kit.H.Step();
        Assert.Null(DimmedManager.Instance);
    }
}
