/*
 * Runs tweens on scene objects in a headless host with a fixed frame time and checks the exact
 * values they write. Each test makes its host first, then its tweens, and advances them with Step,
 * so at 0.25 s a frame a one-second tween is halfway after two steps and finished after four.
 * Where a test needs a particular update type, it makes a plain Value or Delay tween and sets
 * Type, target and data on it before the first step, because that step already applies them.
 */
using System.Numerics;
using Engine;
using ZelDB.Variable;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class UpdateFuncsTests
{
    /// <summary>
    /// Halfway values come from float arithmetic, so they are compared by distance with a small
    /// tolerance.
    /// </summary>
    private static void near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void TransformTweensWriteTheirProperty()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var parent = new SceneObject("Parent");
        // The parent offset makes world and local positions differ: the world target (120, 40)
        // must end as local (20, 40).
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var o = new SceneObject("O");
        o.SetParent(parent, false);
        ZelTween.MoveWorld(o, new Vector3(100, 0, 0), new Vector3(120, 40, 0), 1f);
        ZelTween.Scale(o, new Vector3(3, 3, 1), 1f);
        ZelTween.RotateZ(o, 10f, 50f, 1f);
        // Halfway: world X is 100 + 20 / 2 = 110, scale goes from 1 to 3 and stands at 2, and
        // rotation is 10 + 40 / 2 = 30.
        h.Step(2);
        near(new Vector3(110, 20, 0), o.Transform.Position);
        near(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal(30f, o.Transform.Rotation, 3);
        h.Step(2);
        near(new Vector3(20, 40, 0), o.Transform.LocalPosition);
        Assert.Equal(50f, o.Transform.Rotation, 3);
    }

    [Fact]
    public void MoveLocalXKeepsTheOtherAxesItStartedWith()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        ZelTween.MoveLocalX(o, 0f, 8f, 1f);
        // Y and Z change after the tween is made but before its first step. The result still has 2
        // and 3, so the other axes are captured at creation and written back over later changes.
        o.Transform.LocalPosition = new Vector3(1, 99, 99);
        h.Step(4);
        Assert.Equal(new Vector3(8, 2, 3), o.Transform.LocalPosition);
        ZelTween.MoveLocalY(o, 2f, -2f, 0.5f);
        h.Step(2);
        Assert.Equal(new Vector3(8, -2, 3), o.Transform.LocalPosition);
    }

    [Fact]
    public void SpeedCreatorsTimeByDistance()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var o = new SceneObject("O");
        // Time is distance divided by speed, and W takes no part: (3, 4, 0) is 5 long, so 5 / 5 =
        // 1 although W goes to 9.
        Assert.Equal(1f, ZelTween.ValueWithSpeed(Vector4.Zero, new Vector4(3, 4, 0, 9), 5f).Time);
        // Without a start value the distance is measured from where the object is now, the origin:
        // 10 / 5 = 2.
        Assert.Equal(2f, ZelTween.MoveLocalWithSpeed(o, new Vector3(0, 10, 0), 5f).Time);
        Assert.Equal(0.5f, ZelTween.MoveWorldWithSpeed(o, Vector3.Zero, new Vector3(3, 4, 0), 10f).Time);
        // Equal ends give a distance of zero and so a time of zero.
        var still = ZelTween.MoveLocalWithSpeed(o, new Vector3(7, 7, 0), new Vector3(7, 7, 0), 5f);
        Assert.Equal(0f, still.Time);
        // CallerInfo starts with the creator's name, not this test's, and its ending is compared
        // as exact text.
        Assert.StartsWith("ValueWithSpeed,", ZelTween.ValueWithSpeed(Vector4.Zero, Vector4.One, 1f).CallerInfo);
        Assert.EndsWith(",868", ZelTween.ValueWithSpeed(Vector4.Zero, Vector4.One, 1f).CallerInfo);
    }

    [Fact]
    public void SizeTweenSetsWidthAndHeightOfTheRect()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var o = new SceneObject("Panel", rect: true);
        o.RectTransform!.SizeDelta = new Vector2(100, 50);
        // From (100, 50) to (300, 150), so halfway is (200, 100); X drives the width and Y the
        // height.
        ZelTween.Size(o.RectTransform, new Vector3(300, 150, 0), 1f);
        h.Step(2);
        Assert.Equal(new Vector2(200, 100), o.RectTransform.Size);
        h.Step(2);
        Assert.Equal(new Vector2(300, 150), o.RectTransform.SizeDelta);
    }

    [Fact]
    public void AlphaDrivesTheUIGraphicBeforeASpriteAndKeepsTheColour()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        // This object has both a sprite and a UI graphic: the graphic must fade and the sprite's
        // alpha must stay 1.
        var both = new SceneObject("Both");
        var sprite = both.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var graphic = both.AddComponent<FakeGraphic>();
        graphic.Color = new Color(0.5f, 0.6f, 0.7f, 1f);
        var onlySprite = new SceneObject("Sprite");
        var s2 = onlySprite.AddComponent<SpriteRenderer>();
        s2.Color = new Color(0.9f, 0.8f, 0.7f, 1f);
        var neither = new SceneObject("Neither");

        foreach (var target in new[] { both, onlySprite, neither })
        {
            // Alpha travels in W, from 1 to 0. The zeros in X, Y and Z must not reach the colour.
            var m = ZelTween.Value(new Vector4(0, 0, 0, 1), new Vector4(0, 0, 0, 0), 1f).SetTargetObject(target);
            m.Type = TweenType.Alpha;
        }
        h.Step(2);
        Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 0.5f), graphic.Color);
        Assert.Equal(1f, sprite.Color.A);
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 0.5f), s2.Color);
        h.Step(2);
        Assert.Equal(0f, graphic.Color.A);
    }

    [Fact]
    public void ActiveShowsDuringTheTweenAndUsesDifferenceYAtTheEnd()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var o = new SceneObject("O");
        o.SetActive(false);
        // X is 1, which shows the object from the first step. The Y difference is 0, which hides
        // it when the tween ends.
        var m = ZelTween.Value(Vector4.Zero, new Vector4(1, 0, 0, 0), 1f).SetTargetObject(o);
        m.Type = TweenType.Active;
        h.Step();
        Assert.True(o.ActiveSelf);
        h.Step(3);
        Assert.False(o.ActiveSelf);
        // 0.5 is not enough to show.
        var half = ZelTween.Value(Vector4.Zero, new Vector4(0.5f, 0, 0, 0), 1f).SetTargetObject(o);
        half.Type = TweenType.Active;
        o.SetActive(true);
        // The object was switched on by hand and the tween has three quarters of its time left,
        // yet one step with 0.5 in X hides it.
        h.Step();
        Assert.False(o.ActiveSelf);
    }

    [Fact]
    public void ShakeEndsExactlyAtRestAndCancelledMidwayStaysOffset()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        // A fixed seed makes the random offsets the same on each run, so the check that the object
        // moved cannot fail by chance.
        RandomSource.Seed(7);
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(5, 5, 0);
        var m = ZelTween.Value(Vector4.Zero, new Vector4(2, 2, 0, 0), 1f).SetTargetObject(o);
        m.Type = TweenType.Shake;
        h.Step();
        var p = o.Transform.LocalPosition;
        Assert.NotEqual(new Vector3(5, 5, 0), p);
        // The shake reaches at most 2 to either side of the resting X of 5.
        Assert.InRange(p.X, 3f, 7f);
        // The last step must write the resting position itself, hence the exact comparison without
        // a tolerance.
        h.Step(3);
        Assert.Equal(new Vector3(5, 5, 0), o.Transform.LocalPosition);

        var again = ZelTween.Value(Vector4.Zero, new Vector4(2, 2, 0, 0), 1f).SetTargetObject(o);
        again.Type = TweenType.Shake;
        h.Step();
        var offset = o.Transform.LocalPosition;
        // Cancelling does not put the object back: it keeps the offset of the last step that ran.
        ZelTween.Cancel(o);
        h.Step(4);
        Assert.Equal(offset, o.Transform.LocalPosition);
    }

    [Fact]
    public void TypeWritingShowsOneMoreLetterEachCycle()
    {
        using var h = new HeadlessHost(dt: 0.1f);
        var o = new SceneObject("Label");
        var text = o.AddComponent<FakeGraphic>();
        var log = new EventLog();
        // One cycle is one 0.1 s step. The text has three letters, so the tween goes on past its
        // repeat count of 1: steps one to three add a letter each, and completion comes on the
        // fourth.
        var m = ZelTween.Delay(0.1f).SetTargetObject(o).SetRepeat(1).SubscribeComplete(log.On("done"));
        m.Type = TweenType.TypeWriting;
        m.StringData = "abc";
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { h.Step(); seen.Add(text.Text); }
        Assert.Equal(new[] { "a", "ab", "abc", "abc", "abc" }, seen);
        Assert.Equal("4:done", log.ToString());
    }

    [Fact]
    public void FollowChasesAMovingTransform()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var leader = new SceneObject("Leader");
        leader.Transform.Position = new Vector3(10, 0, 0);
        var o = new SceneObject("O");
        var m = ZelTween.Value(Vector4.Zero, Vector4.Zero, 1f).SetTargetObject(o);
        m.Type = TweenType.Follow;
        m.Data = leader.Transform;
        h.Step(); // first step uses the difference it was made with, then learns where the leader is
        // The time is now 0.5 and the leader's distance of 10 is known, so the object stands at 5.
        h.Step();
        near(new Vector3(5, 0, 0), o.Transform.Position);
        leader.Transform.Position = new Vector3(20, 0, 0);
        // Two steps remain, so the leader's new place is picked up before the last one lands on
        // it.
        h.Step(2);
        near(new Vector3(20, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void FollowWithoutATransformIsReportedAsAStepError()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        using var log = new LogCapture();
        var m = ZelTween.Value(Vector4.Zero, Vector4.Zero, 1f).SetTargetObject(new SceneObject("O"));
        m.Type = TweenType.Follow;
        // The failing update does not throw out of Step; it only shows as a logged warning that
        // names the tween type.
        h.Step();
        Assert.True(log.Contains("[ZelTween] Error In Update /Follow/", LogLevel.Warning));
    }

    [Fact]
    public void BezierTweenMovesAlongThePathByArcLength()
    {
        using var h = new HeadlessHost(dt: 0.25f);
        var o = new SceneObject("O");
        // Two cubic curves sharing the point (3, 0), with evenly spaced points on straight lines,
        // so their lengths are simply 3 and 9.
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0),
            new Vector3(3, 3, 0), new Vector3(3, 6, 0), new Vector3(3, 9, 0) };
        var m = ZelTween.MoveWorldByBezierWithSpeed(o, pts, 6f);
        // The length of 12 at speed 6 takes 2 seconds, so each of the eight steps covers 1.5
        // units.
        Assert.Equal(2f, m.Time, 3);
        Assert.IsType<BezierPath>(m.Data);
        var seen = new List<Vector3>();
        for (int i = 0; i < 8; i++) { h.Step(); seen.Add(o.Transform.Position); }
        near(new Vector3(1.5f, 0, 0), seen[0]);
        near(new Vector3(3, 0, 0), seen[1]);
        near(new Vector3(3, 1.5f, 0), seen[2]);
        near(new Vector3(3, 9, 0), seen[7]);

        // Without a prepared path the applier builds one from the stored points.
        var plain = new SceneObject("P");
        ZelTween.MoveWorldByBezier(plain, pts, 1f);
        h.Step(2);
        // Half of the length is 6: 3 along the first curve and 3 up the second. Halving the curve
        // parameter instead would stop at the corner (3, 0).
        near(new Vector3(3, 3, 0), plain.Transform.Position);
    }

    [Fact]
    public void RainbowCyclesHueWithTheLiveAlpha()
    {
        using var h = new HeadlessHost(dt: 0.5f);
        var o = new SceneObject("G");
        var g = o.AddComponent<FakeGraphic>();
        var alpha = new FloatVariable();
        alpha.AsFloat = 0.5f;
        // Six seconds for a hue range of 6, so the hue value equals the elapsed seconds. Alpha is
        // read from the variable while the tween runs, which is why the later change to 1 shows.
        var m = ZelTween.Rainbow(g, 6f, alpha).SetRepeatForever();
        Assert.Same(o, m.TargetObject);
        h.Step(); // v = 0.5
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), g.Color);
        alpha.AsFloat = 1f;
        h.Step(6); // v = 3.5
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), g.Color);
        // Both ends of the range give the same colour, so a repeat has no visible jump.
        Assert.Equal(ZelTween.RainbowColor(0f, 1f), ZelTween.RainbowColor(6f, 1f));
    }
}
