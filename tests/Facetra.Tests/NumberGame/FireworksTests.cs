/*
 * Checks the fireworks model with fixed time steps, then the component that plays and draws it.
 * The model tests build a Show, call Step and read the spark pool back, where a slot counts only
 * while its Alive flag is set and its Burst number tells which opening it belongs to. Expected
 * positions are worked out from the model's own speed, drag, rise and life constants, so tuning
 * those keeps the tests valid, while the 27-frame interval and the 40-unit offset are written out
 * here. The last test runs the graphic in a UI kit and draws it into a recorder.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Facetra.NumberGame;
using TestSupport;
using Show = Facetra.NumberGame.FireworksShow;

namespace Facetra.Tests.NumberGame;

/// <summary>The completion's fireworks: how sparks fly, when bursts open, and the graphic that draws them on the game clock.</summary>
public class FireworksTests
{
    /// <summary>
    /// The frame counts below rest on this step: 27 frames of 1/60 s make an interval of 0.45 s.
    /// </summary>
    private const float Dt = 1f / 60f;
    private static readonly Color red = new(1f, 0.4f, 0.4f);

    private static Show onePlace() => new([new Vector2(100, 200)], [red]);

    /// <summary>
    /// Filters out dead slots as well as other bursts, so an empty result means that the burst has
    /// ended.
    /// </summary>
    private static Show.Spark[] burst(Show show, int burst) => show.Sparks.ToArray().Where(s => s.Alive && s.Burst == burst).ToArray();

    /// <summary>
    /// Needs at least one spark, since an empty array would divide by zero and give NaN; the
    /// callers check the count first.
    /// </summary>
    private static Vector2 middleOf(Show.Spark[] sparks) => sparks.Aggregate(Vector2.Zero, (a, s) => a + s.Position) / sparks.Length;

    [Fact]
    public void ABurstsSparksFlyOutEvenlyRiseSpreadSlowerAndSlowerAndFadeUntilTheirEnd()
    {
        var show = onePlace();
        show.Step(Dt);
        var first = burst(show, 0);
        Assert.Equal(Show.SparksPerBurst, first.Length);
        // Kept as the origin of the rise, so it does not matter where within the allowed offset
        // the burst opened.
        var start = middleOf(first);
        // Opened near its place, every spark still at the middle.
        Assert.InRange(Vector2.Distance(start, new Vector2(100, 200)), 0f, 40f * MathF.Sqrt(2f));
        Assert.All(first, s => Assert.Equal(first[0].Position, s.Position));

        // The age starts at 0 although one step has run: that step only opened the burst and moved
        // no spark. The other start values let the first round of comparisons pass.
        float age = 0f, lastSpread = 0f, lastGrowth = float.MaxValue, lastAlpha = 1f;
        while (true)
        {
            show.Step(Dt);
            age += Dt;
            var sparks = burst(show, 0);
            if (age >= Show.SparkLife)
            {
                // Its life over, every spark of the burst has gone back to the pool.
                Assert.Empty(sparks);
                break;
            }
            Assert.Equal(Show.SparksPerBurst, sparks.Length);
            var middle = middleOf(sparks);
            // The middle only rises, at the drift's speed.
            Assert.Equal(start.X, middle.X, 2);
            Assert.Equal(start.Y + Show.Rise * age, middle.Y, 1);
            // Each ring spreads by the integral of its dying speed: fast at first, then slower.
            var distances = sparks.Select(s => Vector2.Distance(s.Position, middle)).ToArray();
            // A speed v dying as v·e^(-Drag·t) covers v / Drag · (1 - e^(-Drag·t)), which levels
            // off at v / Drag. Each spark must lie within half a unit of one of the two rings.
            float inner = Show.InnerSpeed / Show.Drag * (1f - MathF.Exp(-Show.Drag * age));
            float outer = Show.OuterSpeed / Show.Drag * (1f - MathF.Exp(-Show.Drag * age));
            Assert.All(distances, d => Assert.True(MathF.Abs(d - inner) < 0.5f || MathF.Abs(d - outer) < 0.5f, $"a spark {d} from the middle at {age}"));
            float spread = distances.Average();
            Assert.True(spread > lastSpread, $"the burst stopped spreading at {age}");
            // Compares the growth of this step with that of the step before, so a constant
            // spreading speed would fail as well.
            Assert.True(spread - lastSpread < lastGrowth, $"the burst spreads faster at {age}");
            lastGrowth = spread - lastSpread;
            lastSpread = spread;
            // All of a burst fades alike, faster toward its end.
            float alpha = sparks[0].Alpha;
            Assert.All(sparks, s => Assert.Equal(alpha, s.Alpha));
            Assert.True(alpha < lastAlpha && alpha > 0f, $"alpha {alpha} after {lastAlpha} at {age}");
            lastAlpha = alpha;
        }
        Assert.Equal(0f, Show.Alpha(Show.SparkLife));
        // Alpha ends at 0, so its value 0.1 s before the end is also what it loses in that last
        // tenth. This must exceed the loss of the first tenth.
        Assert.True(1f - Show.Alpha(0.1f) < Show.Alpha(Show.SparkLife - 0.1f), "the fade does not quicken");
    }

    [Fact]
    public void BurstsOpenEveryIntervalAtThePlacesInTurnAndThePoolNeverOverflows()
    {
        Vector2[] places = [new(-300, 0), new(0, 300), new(300, 0)];
        // Three places and two colours run out of step with each other: burst 5 opens at place 5 %
        // 3 = 2 in colour 5 % 2 = 1, white.
        var show = new Show(places, [red, Color.White]);
        var seen = new HashSet<int>();
        // The count is first compared at frame 14, expecting 1, then at frame 41, expecting 2. A
        // burst that opens a frame early or late through rounding therefore does not matter.
        for (int frame = 1; frame <= 600; frame++)
        {
            show.Step(Dt);
            // The first at once, then one an interval (27 frames): counted half-way between two.
            if ((frame - 1) % 27 == 13) Assert.Equal((frame - 1) / 27 + 1, show.Bursts);
            var alive = show.Sparks.ToArray().Where(s => s.Alive).ToArray();
            Assert.InRange(alive.Length, Show.SparksPerBurst, Show.Capacity);
            foreach (var s in alive)
            {
                // Only the first frame of a burst gets past this line, because its sparks are near
                // their place only then.
                if (!seen.Add(s.Burst)) continue;
                // A new burst, in full: at its place (a little apart), in its colour.
                Assert.Equal(Show.SparksPerBurst, alive.Count(o => o.Burst == s.Burst));
                Assert.InRange(Vector2.Distance(s.Position, places[s.Burst % 3]), 0f, 40f * MathF.Sqrt(2f));
                Assert.Equal(s.Burst % 2 == 0 ? red : Color.White, s.Color);
            }
        }
        // Holds only if each burst that was counted also showed living sparks.
        Assert.Equal(show.Bursts, seen.Count);
    }

    [Fact]
    public void TheSameStepsGiveTheSameShowAndARestartBeginsItAgain()
    {
        var a = onePlace();
        var b = onePlace();
        for (int i = 0; i < 200; i++)
        {
            a.Step(Dt);
            b.Step(Dt);
        }
        Assert.Equal(a.Sparks.ToArray(), b.Sparks.ToArray());

        a.Restart();
        Assert.Equal(0, a.Bursts);
        Assert.DoesNotContain(a.Sparks.ToArray(), s => s.Alive);
        // A new show is the yardstick: the restarted one must repeat its first burst exactly, not
        // merely empty the pool.
        var fresh = onePlace();
        a.Step(Dt);
        fresh.Step(Dt);
        Assert.Equal(fresh.Sparks.ToArray(), a.Sparks.ToArray());
    }

    /// <summary>
    /// Notes the number of points of each fill call; lines, texts and clips are accepted and leave
    /// no trace.
    /// </summary>
    private sealed class Recorder : IDrawContext
    {
        public readonly List<int> Calls = new();
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => Calls.Add(points.Length);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add(3);
        public void Line(Vector2 a, Vector2 b, float width, Color color) { }
        public void Text(string text, Vector2 topLeft, float size, Color color) { }
        public void PushClip(Rect world) { }
        public void PopClip() { }
    }

    [Fact]
    public void TheGraphicPlaysOnTheGameClockDrawsEverySparkInOneCallAndStartsOverWhenShownAgain()
    {
        using var kit = new UiTestKit();
        var o = UiBuilder.Object("Fireworks", kit.Root);
        UiBuilder.Fill(o.RectTransform!);
        var graphic = o.AddComponent<FireworksGraphic>();
        graphic.Show = onePlace();
        kit.H.StepSeconds(1f);
        int bursts = graphic.Show.Bursts;
        // Bursts open at about 0, 0.45 and 0.9 s, which makes three within the first second.
        Assert.Equal(3, bursts);
        var ctx = new Recorder();
        new WorldDrawer().Draw(kit.H.Host, ctx);
        int alive = graphic.Show.Sparks.ToArray().Count(s => s.Alive);
        // Two triangles a spark give six points, and the single entry proves that all sparks went
        // out in one call.
        Assert.Equal([alive * 6], ctx.Calls);

        // Hidden, it stands still; shown again, it begins anew.
        o.SetActive(false);
        kit.H.StepSeconds(1f);
        Assert.Equal(bursts, graphic.Show.Bursts);
        o.SetActive(true);
        kit.H.Step();
        // A show that merely went on would still count at least three bursts here.
        Assert.Equal(1, graphic.Show.Bursts);
    }
}
