using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.TouchSystem;
using ZelUtil.UI;

namespace ZelLib.Tests.UI;

public class DimmedManagerTests
{
    [Fact]
    public void Holds_are_counted_and_the_last_release_hides_and_clears_the_layer()
    {
        using var kit = new UiKit();
        var dim = DimmedLayerBuilder.Build();
        Assert.Same(dim, DimmedManager.Instance);
        dim.Enable();
        dim.Enable(Color.Red, "Saving");
        kit.H.Step();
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
        dim.Disable();
        Assert.Equal(0, dim.dimmedCount);
        Assert.Equal(frame, dim.LastDimmedFrame);
    }

    [Fact]
    public void While_held_even_in_its_clear_colour_the_layer_takes_every_touch_and_lets_go_on_the_last_release()
    {
        using var kit = new UiKit();
        var button = UiBuilder.Button(kit.Root, "Under", "Tap", new Vector2(400, 160));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var notifier = new SceneObject("Touch").AddComponent<TouchNotifier>();
        int downs = 0;
        notifier.OnTouchDown.AddListener((_, _) => downs++);
        var dim = DimmedLayerBuilder.Build();
        kit.H.Step();
        var empty = kit.ScreenOf(new Vector2(0, 600));

        dim.Enable();
        dim.Enable();
        Assert.Equal(Color.Clear, dim.image!.Color);
        kit.Click(button);
        kit.H.Click(empty);
        Assert.Equal((0, 0), (clicks, downs));

        dim.Disable();
        kit.Click(button);
        Assert.Equal(0, clicks);
        dim.Disable();
        kit.Click(button);
        kit.H.Click(empty);
        Assert.Equal((1, 1), (clicks, downs));
    }

    [Fact]
    public void A_hold_during_a_transition_changes_the_message_but_leaves_the_colour_to_the_tween()
    {
        using var kit = new UiKit();
        var dim = DimmedLayerBuilder.Build();
        dim.PlayTransitionTween(null);
        kit.H.StepSeconds(0.5f);
        var painted = dim.image!.Color;
        dim.Enable(Color.Red, "Wait");
        Assert.Equal(painted, dim.image.Color);
        Assert.Equal("Wait", dim.message!.Value);
        Assert.Equal(2, dim.dimmedCount);
        kit.H.StepSeconds(2f);
        // The transition let go; the caller's own hold keeps the layer up.
        Assert.Equal(1, dim.dimmedCount);
        Assert.True(dim.IsEnabled);
    }

    [Fact]
    public void A_transition_runs_its_action_at_full_black_after_one_second_and_lets_go_after_two()
    {
        using var kit = new UiKit();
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
    public void A_half_transition_runs_its_action_inside_the_call_on_opaque_black_and_fades_out_over_the_whole_time()
    {
        using var kit = new UiKit();
        var dim = DimmedLayerBuilder.Build();
        Color? atAction = null;
        dim.PlayHalfTransitionTween(() => atAction = dim.image!.Color);
        Assert.Equal(Color.Black, atAction);
        kit.H.StepSeconds(0.5f);
        Assert.InRange(dim.image!.Color.A, 0.4f, 0.6f);
        Assert.True(dim.IsEnabled);
        kit.H.StepSeconds(0.6f);
        Assert.False(dim.IsEnabled);
    }

    [Fact]
    public void The_instance_is_found_among_the_loaded_objects_when_none_is_stored()
    {
        using var kit = new UiKit();
        var dim = DimmedLayerBuilder.Build();
        DimmedManager.Instance = null;
        Assert.Same(dim, DimmedManager.Instance);
        dim.SceneObject.Destroy();
        kit.H.Step();
        Assert.Null(DimmedManager.Instance);
    }
}
