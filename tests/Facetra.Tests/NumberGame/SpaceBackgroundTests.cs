/*
 * Steps a headless host through the night sky at a fixed frame time and checks colours, rotation
 * and shooting star flights against values worked out from elapsed seconds. The sky helper builds
 * the scene and runs its first frame; a test then starts a fade or destroys an object, advances
 * the clock and reads the space controller or the star. Expected values depend on the frame time
 * given to the helper, so changing it shifts the sums in the test.
 */
using System.Numerics;
using Engine;
using Facetra.NumberGame;
using Facetra.Scenes.NumberGame;
using Facetra.Shared;

namespace Facetra.Tests.NumberGame;

public class SpaceBackgroundTests
{
    private static (HeadlessHost Host, SpaceController Space) sky(float dt = 0.5f) => sky(dt, out _);

    /// <summary>
    /// The random source is seeded before the build, so that random choices drawn from it repeat
    /// from run to run. One frame has already passed when the tuple is returned, and the caller
    /// disposes the host.
    /// </summary>
    private static (HeadlessHost Host, SpaceController Space) sky(float dt, out ShootingStarController star)
    {
        var h = new HeadlessHost(dt: dt);
        RandomSource.Seed(11);
        new SceneObject("Main Camera").AddComponent<Camera>().OrthographicSize = 960;
        var space = SpaceBuilder.Build(null, out star);
        h.Step();
        return (h, space);
    }

    private static float turnOf(SpaceController s) => s.star!.Transform.LocalRotation;

    [Fact]
    public void AtStartTheGlowIsClearTheAuroraInvisibleAndTheStarsTurnOnceIn480SecondsForever()
    {
        var (h, s) = sky();
        using var _ = h;
        Assert.Equal(GamePalette.SpaceGlow, s.glowColor);
        Assert.Equal(Color.Clear, s.glow!.Color);
        Assert.Equal(GamePalette.SpaceOverlay.A, s.overayAlpha);
        Assert.Equal(0f, s.currentOverayAlpha.AsFloat);
        h.Step();
        Assert.Equal(0f, s.overay!.Color.A);

        // With the frames already run this comes to roughly 120 seconds, a quarter of the 480
        // second turn, hence about 90 degrees. Another 480 seconds must lead back to the same
        // angle, and the modulo accepts a rotation that keeps counting past 360.
        h.StepSeconds(119.5f);
        Assert.InRange(turnOf(s), 89f, 91f);
        h.StepSeconds(480f);
        Assert.InRange(turnOf(s) % 360f, 89f, 91f);
        // The rainbow runs on with the overlay still clear.
        var before = s.overay.Color;
        h.StepSeconds(10f);
        var c = s.overay.Color;
        Assert.NotEqual(before, c);
        Assert.Equal(0f, c.A);
        // A largest channel of 1 and a smallest of 0 mean a fully saturated hue, whichever point
        // of the rainbow the clock has reached.
        Assert.Equal(1f, MathF.Max(c.R, MathF.Max(c.G, c.B)), 4);
        Assert.Equal(0f, MathF.Min(c.R, MathF.Min(c.G, c.B)), 4);
    }

    [Fact]
    public void TheAuroraFadesInOverFiveSecondsWithTheGlow()
    {
        var (h, s) = sky();
        using var _ = h;
        s.PlayEnableAuroaTween();
        h.StepSeconds(2.5f);
        Assert.Equal(s.overayAlpha * 0.5f, s.currentOverayAlpha.AsFloat, 3);
        Assert.Equal(s.glowColor.A * 0.5f, s.glow!.Color.A, 3);
        h.StepSeconds(3f);
        Assert.Equal(s.overayAlpha, s.currentOverayAlpha.AsFloat, 4);
        Assert.Equal(s.glowColor, s.glow.Color);
        // The overlay's own colour is compared a frame later, so the check does not depend on
        // whether it is written before or after the fade within one frame.
        h.Step();
        Assert.Equal(s.overayAlpha, s.overay!.Color.A, 4);
    }

    [Fact]
    public void TheDarkNightStopsTheAuroraAndDarkensFromFullAlphaToBlack()
    {
        var (h, s) = sky(0.25f);
        using var _ = h;
        s.PlayEnableAuroaTween();
        h.StepSeconds(1f);
        Assert.True(s.currentOverayAlpha.AsFloat < s.overayAlpha * 0.5f);
        s.PlayDarkNightTween();
        h.Step();
        // The aurora had reached only about a fifth of the full alpha, yet one 0.25 second frame
        // into the 5 second fade the value is 0.95 of it: the dark night starts from full alpha,
        // not from the current one.
        Assert.Equal(s.overayAlpha * (1f - 0.25f / 5f), s.currentOverayAlpha.AsFloat, 3);
        h.StepSeconds(2.25f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), s.space!.Color, new NearColor());
        // Taken 3.5 seconds into the aurora's 5 second fade, so a fade still running would change
        // the glow during the next 3 seconds.
        var glowBefore = s.glow!.Color;
        h.StepSeconds(3f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), s.space.Color);
        Assert.Equal(0f, s.currentOverayAlpha.AsFloat);
        Assert.Equal(glowBefore, s.glow.Color); // the aurora fade is gone
    }

    [Fact]
    public void SunsetClearsAtOnceAndARunningFadeWritesOverIt()
    {
        var (h, s) = sky();
        using var _ = h;
        s.PlayDarkNightTween();
        h.StepSeconds(2.5f);
        s.Sunset();
        Assert.Equal(Color.White, s.space!.Color);
        Assert.Equal(s.glowColor.WithAlpha(0f), s.glow!.Color);
        Assert.Equal(0f, s.currentOverayAlpha.AsFloat);
        // Sunset leaves the dark night running: at 3 of its 5 seconds it writes 1 - 3/5 = 0.4 over
        // the white. Only after the fade has ended does the second Sunset below last.
        h.Step();
        Assert.True(s.space.Color.R < 0.5f, "the running dark night no longer writes");

        h.StepSeconds(5f);
        s.Sunset();
        h.StepSeconds(2f);
        Assert.Equal(Color.White, s.space.Color);
        Assert.Equal(0f, s.overay!.Color.A);
    }

    [Fact]
    public void DestroyingTheSpaceStopsItsTweens()
    {
        var (h, s) = sky();
        using var _ = h;
        s.PlayEnableAuroaTween();
        h.StepSeconds(10f);
        s.SceneObject.Destroy();
        h.Step();
        // Read after the frame that carries out the destruction; a rotation still running would
        // add 15 degrees in the 20 seconds that follow.
        float turn = turnOf(s), alpha = s.currentOverayAlpha.AsFloat;
        var overlay = s.overay!.Color;
        h.StepSeconds(20f);
        Assert.Equal(turn, turnOf(s));
        Assert.Equal(alpha, s.currentOverayAlpha.AsFloat);
        Assert.Equal(overlay, s.overay.Color);
    }

    /// <summary>
    /// One observed flight; EndTime stays NaN while the star is in the air, which the sampling loop
    /// uses as its state.
    /// </summary>
    private sealed record Flight(Vector3 Start, float StartTime, float Width, float HeadScale)
    {
        public Vector3 End;
        public float EndTime = float.NaN;
        public float HeadAlphaAtEnd, TrailAlphaAtEnd;
    }

    [Fact]
    public void ShootingStarsFlyOneAtATimeWithinTheirBoundsWaitingOneToSixtySeconds()
    {
        const float dt = 0.05f;
        var (h, _) = sky(dt, out var star);
        using var host = h;
        var trail = star.shootingStar!;
        var head = star.head!;
        // Before its first flight the star is not seen resting in the middle of the sky.
        h.Step();
        Assert.Equal(0f, head.Color.A);
        var flights = new List<Flight>();
        Flight? current = null;
        var last = trail.Transform.Position;
        for (int i = 0; i < (int)(1500f / dt); i++)
        {
            h.Step();
            var p = trail.Transform.Position;
            float now = (float)h.Host.Time.Time;
            // A start is the exact left edge, X = -400, seen with no flight open, so further
            // frames spent there do not count twice. An end is the same position in two successive
            // frames away from that edge, noticed one frame late, hence now - dt.
            if (p.X == -400f && (current == null || !float.IsNaN(current.EndTime)))
            {
                current = new Flight(p, now, trail.StartWidth, head.Transform.LocalScale.X);
                flights.Add(current);
                Assert.Equal(trail.StartWidth, trail.EndWidth);
                Assert.Equal(0.25f, trail.StartColor.A);
                Assert.Equal(0.4f, head.Color.A);
            }
            else if (current != null && float.IsNaN(current.EndTime) && p == last && p.X != -400f)
            {
                current.End = p;
                current.EndTime = now - dt;
                current.HeadAlphaAtEnd = head.Color.A;
                current.TrailAlphaAtEnd = trail.StartColor.A;
            }
            last = p;
        }

        // With waits averaging near 30 seconds and flights of one or two, 1500 seconds hold around
        // 47 flights.
        Assert.InRange(flights.Count, 25, 80);
        // The last flight is left out, since the loop may cut it off and no later start gives its
        // wait.
        for (int i = 0; i < flights.Count - 1; i++)
        {
            var f = flights[i];
            Assert.False(float.IsNaN(f.EndTime), $"flight {i} did not end");
            Assert.InRange(f.Start.Y, -200f, 799f);
            Assert.Equal(MathF.Round(f.Start.Y), f.Start.Y);
            Assert.InRange(f.End.X, -100f, 599f);
            Assert.Equal(MathF.Round(f.End.X), f.End.X);
            Assert.InRange(f.Start.Y - f.End.Y, 200f, 249f);
            Assert.InRange(f.Width, 1f, 5f);
            Assert.Equal(0.06f * f.Width, f.HeadScale, 4);
            // The flight lasts its length over a speed of 500 to 599, give or take the frames around it.
            float length = Vector3.Distance(f.Start, f.End);
            // A length of 500 must take between 0.78 and 1.1 seconds: 500/600 less one frame, up
            // to 500/500 plus two.
            Assert.InRange(f.EndTime - f.StartTime, length / 600f - dt, length / 500f + 2 * dt);
            Assert.Equal(0f, f.HeadAlphaAtEnd, 3);
            Assert.Equal(0f, f.TrailAlphaAtEnd, 3);
            float wait = flights[i + 1].StartTime - f.EndTime;
            Assert.InRange(wait, 1f - 2 * dt, 60f + 2 * dt);
        }
        Assert.Contains(flights, f => f.Start.Y > 500f);
        Assert.Contains(flights, f => f.Start.Y < 100f);
    }

    [Fact]
    public void DestroyingTheShootingStarEndsItsCycle()
    {
        var (h, _) = sky(0.5f, out var star);
        using var host = h;
        Assert.False(star.tracker.IsComplete);
        star.SceneObject.Destroy();
        h.Step();
        Assert.True(star.tracker.IsComplete);
        var p = star.shootingStar!.Transform.Position;
        // Two minutes exceed the longest wait of 60 seconds plus a flight, so a cycle still alive
        // would have moved the star.
        h.StepSeconds(120f);
        Assert.Equal(p, star.shootingStar.Transform.Position);
    }

    private sealed class NearColor : IEqualityComparer<Color>
    {
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f && MathF.Abs(a.A - b.A) < 0.02f;
        /// <summary>
        /// Colours that count as equal must share a hash code, and a tolerance offers no finer one
        /// that holds, so it is constant.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}
