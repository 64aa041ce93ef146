/*
 * Drives a SpotlightView frame by frame and checks its spots, its pulse, its dimming fade and the
 * taps it lets through. xUnit makes a new instance of the class for every test, so the constructor
 * builds a view on a new kit and Dispose ends that kit. The tests place spots with SetMask, start
 * an animation or a fade, advance with kit.H.Step and read back scale, alpha or active state.
 * Timing is counted in steps, so the expected numbers hold only for the exact number of steps run
 * before a sample.
 */
using System.Numerics;
using Engine;
using TestSupport;
using ZelUtil;
using ZelUtil.UI;

namespace ZelLib.Tests.Framework;

public class SpotlightViewTests : IDisposable
{
    private readonly UiTestKit kit = new();
    private readonly SpotlightView view;

    public SpotlightViewTests()
    {
        view = SpotlightViewBuilder.Build(kit.Root);
    }

    public void Dispose() => kit.Dispose();

    private float scaleOf(int spot) => view.maskList[spot].Transform.LocalScale.X;

    /// <summary>
    /// The first sample is taken before stepping, so index k holds the scale after k steps, and a
    /// call for count samples advances the view by count - 1 steps.
    /// </summary>
    private List<float> frames(int count, int spot = 0)
    {
        var seen = new List<float> { scaleOf(spot) };
        for (int i = 1; i < count; i++)
        {
            kit.H.Step();
            seen.Add(scaleOf(spot));
        }
        return seen;
    }

    [Fact]
    public void SpotsBeyondTheDesignedOneAreCopiesAddedOneAtATimeAndReused()
    {
        view.Open(null, 0.7f, 0.2f);
        view.SetMask(0, new Vector2(100, 200), new Vector2(300, 300));
        Assert.Single(view.maskList);
        Assert.Same(view.maskImage, view.maskList[0]);
        var spot = view.maskList[0];
        Assert.True(spot.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(100, 200, 0), spot.Transform.Position);
        Assert.Equal(new Vector2(300, 300), spot.RectTransform.Size);
        Assert.Equal(new Vector3(1, 1, 0), spot.Transform.LocalScale);

        view.SetMask(1, new Vector2(-200, -300), new Vector2(160, 160));
        Assert.Equal(2, view.maskList.Count);
        var copy = view.maskList[1];
        Assert.NotSame(spot, copy);
        Assert.Same(spot.SceneObject.Parent, copy.SceneObject.Parent);
        view.SetMask(1, new Vector2(0, 0), new Vector2(120, 120));
        Assert.Equal(2, view.maskList.Count);
        Assert.Same(copy, view.maskList[1]);

        // With two spots, asking for index 3 adds only index 2 and then fails, because index 3
        // still lies past the end. The list therefore holds three spots after the throw, and
        // SetEnableMask(3) throws as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.SetMask(3, Vector2.Zero, Vector2.One));
        Assert.Equal(3, view.maskList.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => view.SetEnableMask(3, true));
        view.SetEnableMask(1, false);
        Assert.False(copy.SceneObject.ActiveSelf);
        view.DisableAllMask();
        Assert.False(spot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheShowAnimationGrowsInStepsOfFiveHundredthsThenPulsesBetweenOneAndOnePointOne()
    {
        view.Open(null, 0.7f, 0.2f);
        view.SetMask(0, Vector2.Zero, new Vector2(200, 200));
        view.SetMask(1, Vector2.Zero, new Vector2(100, 100));
        // The scale is changed after SetMask but before the animation starts, since the scale
        // found at that moment is the one the animation multiplies.
        view.maskList[1].Transform.LocalScale = new Vector3(2, 3, 0);
        view.ShowSpotAnimation();
        var f = frames(120);
        Assert.Equal(new[] { 0f, 0.05f, 0.10f }, f.Take(3).Select(x => MathF.Round(x, 4)));
        // At 0.05 a step the growth reaches 22 * 0.05 = 1.10 at index 22 and stays there for index
        // 23.
        Assert.Equal(1.10f, f[22], 4);
        Assert.Equal(1.1f, f[23], 4);
        // The pulse covers the 0.1 between its ends in thirty equal steps of a third of a
        // hundredth, so the first falling step gives (29/3 + 100) / 100, about 1.0967.
        Assert.Equal((29f / 3 + 100) / 100, f[24], 4);
        // Down to 1.0, held two frames, up to 1.1, held two frames, down again.
        int low = f.IndexOf(1.0f, 24);
        // The search starts at 24 because the growth already passes 1.0 at index 20. Index 24 is
        // the first of the thirty falling steps, so the thirtieth lands on 53.
        Assert.Equal(24 + 29, low);
        Assert.Equal(1.0f, f[low + 1]);
        Assert.True(f[low + 2] > 1.0f);
        // The rise begins at low + 2, after the held frame, and its thirtieth step is 29 indices
        // later, at 84.
        int high = low + 2 + 29;
        Assert.Equal(1.1f, f[high], 4);
        Assert.Equal(1.1f, f[high + 1], 4);
        Assert.True(f[high + 2] < 1.1f);
        Assert.All(f, x => Assert.InRange(x, 0f, 1.1f + 1e-5f));
        // Each spot scales from its own saved scale.
        var s1 = view.maskList[1].Transform.LocalScale;
        Assert.Equal(new Vector2(2, 3) * f[^1], new Vector2(s1.X, s1.Y));
    }

    [Fact]
    public void HidingMidPulseShrinksFromTheCurrentSizeInElevenFramesAndCallsBackOnTheTwelfthStep()
    {
        view.Open(null, 0.7f, 0.2f);
        view.SetMask(0, Vector2.Zero, new Vector2(200, 200));
        view.ShowSpotAnimation();
        // Thirty samples are 29 steps, six of them falling, so the scale stands near 1.1 - 6/300 =
        // 1.08, between the two ends of the pulse.
        frames(30);
        float atHide = scaleOf(0);
        Assert.True(atHide > 1.0f && atHide < 1.1f);
        int called = 0, calledAtFrame = -1;
        view.HideSpotAnimation(() => { called++; calledAtFrame = Time.FrameCount; });
        int start = Time.FrameCount;
        var f = frames(14);
        // The shrink takes a tenth of the starting scale off per step: 1.08, 0.972, 0.864 and so
        // on, down to zero at k = 10. Sample 0 is still the full size at the hide.
        var expected = Enumerable.Range(0, 11).Select(k => atHide * (100 - 10 * k) / 100f).ToArray();
        Assert.Equal(expected, f.Take(11), new ApproxComparer());
        Assert.Equal(1, called);
        // Zero is reached after ten steps and the callback comes one step later, eleven frames
        // after the hide. The fourteen samples run past that point, so a second call or a
        // returning pulse would show.
        Assert.Equal(start + 11, calledAtFrame);
        // The pulse does not come back after the hide.
        Assert.Equal(0f, f[^1], 5);
    }

    [Fact]
    public void OpeningFadesTheDimInWithEverySpotHiddenAndClosingHidesTheViewOnlyAfterItsFade()
    {
        // The spot is made before the view opens, so that Open has something shown to hide.
        view.SetMask(0, Vector2.Zero, new Vector2(200, 200));
        int opened = 0;
        view.Open(() => opened++, 0.6f, 0.5f);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.False(view.maskList[0].SceneObject.ActiveSelf);
        // The fade starts from nothing; its first step is taken at once.
        Assert.InRange(view.backImage!.Color.A, 0f, 0.05f);
        kit.H.StepUntil(() => opened > 0, 120);
        Assert.Equal(1, opened);
        Assert.Equal(0.6f, view.backImage.Color.A, 4);

        view.SetMask(0, Vector2.Zero, new Vector2(200, 200));
        view.ShowSpotAnimation();
        int closed = 0;
        // The two parts of closing run at different speeds: the spots shrink in about eleven
        // steps, while the dim takes a whole second. Fifteen steps land between the two ends.
        view.Close(1f, () => closed++);
        // The spots are gone long before the slower fade ends; the view stays up until then.
        kit.H.Step(15);
        Assert.Equal(0f, scaleOf(0), 5);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.True(view.backImage.Color.A > 0f);
        kit.H.StepUntil(() => closed > 0, 120);
        Assert.Equal(1, closed);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(0f, view.backImage.Color.A);
    }

    [Fact]
    public void OpeningAgainWhileTheCloseStillFadesKeepsTheViewUp()
    {
        view.Open(null, 0.6f, 0.1f);
        kit.H.Step(20);
        int closed = 0;
        // The slow close is still fading after five steps when the view is opened again. The new
        // Open has to replace it, otherwise its end would call back and switch off a view that is
        // open.
        view.Close(1f, () => closed++);
        kit.H.Step(5);
        int opened = 0;
        view.Open(() => opened++, 0.6f, 0.1f);
        kit.H.Step(90);
        Assert.Equal(1, opened);
        Assert.Equal(0, closed);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(0.6f, view.backImage!.Color.A, 4);
    }

    [Fact]
    public void TheDimLetsTapsThroughOnlyInsideAShownSpot()
    {
        view.Open(null, 0.7f, 0.01f);
        // The spot is centred on (100, 100) and 200 wide, so its radius is 100. The point (190,
        // 100) is 90 from the centre and passes through; (195, 195) lies inside the bounding
        // square but about 134 from the centre, so the dim takes it. The hole is round, not
        // square.
        view.SetMask(0, new Vector2(100, 100), new Vector2(200, 200));
        kit.H.Step();
        var back = (SpotlightBackImage)view.backImage!;
        Assert.False(back.HitTest(new Vector2(100, 100)));
        Assert.False(back.HitTest(new Vector2(190, 100)));
        Assert.True(back.HitTest(new Vector2(195, 195)));
        Assert.True(back.HitTest(new Vector2(-300, 100)));
        view.SetEnableMask(0, false);
        Assert.True(back.HitTest(new Vector2(100, 100)));
    }

    private sealed class ApproxComparer : IEqualityComparer<float>
    {
        /// <summary>
        /// The tolerance absorbs float rounding in the multiplied scales. Equality within a
        /// tolerance can't be matched by a useful hash, so GetHashCode returns one constant and
        /// equal values never get different hashes.
        /// </summary>
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float x) => 0;
    }
}
