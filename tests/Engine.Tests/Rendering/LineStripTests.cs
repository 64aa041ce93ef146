using System.Numerics;

namespace Engine.Tests.Rendering;

public class LineStripTests
{
    private static MeshRecordingContext draw(LineRenderer line, float x = 0)
    {
        line.Transform.LocalPosition = new Vector3(x, 0, 0);
        var ctx = new MeshRecordingContext();
        new WorldDrawer().Draw(line.SceneObject.Host, ctx);
        return ctx;
    }

    private static LineRenderer makeLine(bool rounded, bool loop, params Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.Width = 10;
        line.Rounded = rounded;
        line.Loop = loop;
        return line;
    }

    [Theory]
    // One quad (six corners) per segment; round lines add a disk of 8 to 32 sides at every point.
    [InlineData(false, false, 12)]
    [InlineData(false, true, 18)]
    [InlineData(true, false, 12 + 3 * 8 * 3)]
    [InlineData(true, true, 18 + 3 * 8 * 3)]
    public void ALineIsOneStripOfQuadsWithRoundJointsOnlyWhenAsked(bool rounded, bool loop, int corners)
    {
        using var h = new HeadlessHost();
        var line = makeLine(rounded, loop, new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0));
        var ctx = draw(line);
        Assert.Equal(new[] { $"tris {corners}" }, ctx.Calls);
        // Nothing reaches beyond half the width, but for mitres: the loop's sharp corners are cut at two widths.
        float reach = loop && !rounded ? 20.01f : 5.01f;
        Assert.All(ctx.Points, p => Assert.InRange(p.X, -reach, 100 + reach));
        Assert.All(ctx.Points, p => Assert.InRange(p.Y, -reach, 100 + reach));
    }

    [Theory]
    // glow → the halo's alpha along the middle of a line of alpha 0.5
    [InlineData(1f, 0.2f)]
    [InlineData(1.5f, 0.3f)]
    [InlineData(10f, 0.5f)]
    public void AGlowingLineFirstLaysASoftHaloUnderItselfInTheSameCall(float glow, float middleAlpha)
    {
        using var h = new HeadlessHost();
        var line = makeLine(false, false, new Vector3(0, 0, 0), new Vector3(100, 0, 0));
        var colour = new Color(1f, 0.5f, 0.25f, 0.5f);
        line.StartColor = colour;
        line.EndColor = colour;
        line.Material.Set(LineRenderer.GlowValue, glow);
        var ctx = draw(line);
        // Two quads along the segment, then the line's quad.
        const int halo = 12;
        Assert.Equal(new[] { $"tris {halo + 6}" }, ctx.Calls);
        var points = ctx.Points.Take(halo).ToArray();
        var colours = ctx.Colors.Take(halo).ToArray();
        // 2.4 times the width of 10: it reaches 12 from the line's middle, ending square with the line.
        Assert.Equal(12f, points.Max(p => MathF.Abs(p.Y)), 3);
        Assert.Equal(0f, points.Min(p => p.X), 3);
        Assert.Equal(100f, points.Max(p => p.X), 3);
        for (int i = 0; i < halo; i++)
        {
            float fromLine = Vector2.Distance(points[i], new Vector2(Math.Clamp(points[i].X, 0, 100), 0));
            if (fromLine < 1e-3f) Assert.Equal(colour.WithAlpha(middleAlpha), colours[i]);
            else
            {
                // Its rim is transparent: it fades from the middle out.
                Assert.Equal(12f, fromLine, 3);
                Assert.Equal(0f, colours[i].A);
            }
        }
        // The line itself on top, unchanged.
        Assert.All(ctx.Colors.Skip(halo), c => Assert.Equal(colour, c));
        Assert.All(ctx.Points.Skip(halo), p => Assert.InRange(MathF.Abs(p.Y), 4.99f, 5.01f));

        line.Material.Set(LineRenderer.GlowValue, 0f);
        Assert.Equal(new[] { "tris 6" }, draw(line).Calls);
    }

    [Fact]
    public void APlainCornerIsMitredAndTheEndsAreSquare()
    {
        using var h = new HeadlessHost();
        var ctx = draw(makeLine(false, false, new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0)));
        var points = ctx.Points.Distinct().ToList();
        // Two corners at each end, two at the turn: the outer one on the diagonal.
        Assert.Equal(6, points.Count);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(0, 5)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(0, -5)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(105, -5)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(95, 5)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(95, 100)) < 1e-3f);
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(105, 100)) < 1e-3f);
    }

    [Fact]
    public void WidthsAndColoursRunFromStartToEndAndFollowTheObject()
    {
        using var h = new HeadlessHost();
        var line = makeLine(false, false, new Vector3(0, 0, 0), new Vector3(100, 0, 0));
        line.StartWidth = 10;
        line.EndWidth = 30;
        var ctx = draw(line, 50);
        Assert.Equal(new[] { 50f, 150f }, ctx.Points.Select(p => p.X).Distinct().Order());
        Assert.Equal(5f, ctx.Points.Where(p => p.X == 50).Max(p => p.Y), 3);
        Assert.Equal(15f, ctx.Points.Where(p => p.X == 150).Max(p => p.Y), 3);
    }

    [Theory]
    [InlineData(false, 1)] // along, then straight back: finite corners
    [InlineData(false, 0)] // every point in one place: nothing
    [InlineData(true, 1)] // the same, round: a dot
    public void RepeatedAndTurningBackPointsGiveFinitePoints(bool rounded, int calls)
    {
        using var h = new HeadlessHost();
        var points = calls == 1 && !rounded
            ? new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(0, 0, 0) }
            : new[] { new Vector3(5, 5, 0), new Vector3(5, 5, 0) };
        var ctx = draw(makeLine(rounded, false, points));
        Assert.Equal(calls, ctx.Calls.Count);
        Assert.All(ctx.Points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }

    [Fact]
    public void ATrailIsOneStripThatNarrowsWithAgeAndDropsExpiredPoints()
    {
        using var h = new HeadlessHost(dt: 0.1f);
        var trail = new SceneObject("Comet").AddComponent<TrailRenderer>();
        trail.Lifetime = 0.35f;
        trail.StartWidth = 20;
        trail.EndWidth = 0;
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            h.Step();
        }
        // Points of the last 0.35 s remain: the newest four.
        Assert.Equal(4, trail.Points.Count);
        var ctx = new MeshRecordingContext();
        new WorldDrawer().Draw(h.Host, ctx);
        Assert.Equal(new[] { $"tris {3 * 6}" }, ctx.Calls);
        // Widest at the newest point, narrowing towards the oldest.
        Assert.Equal(10f, ctx.Points.Where(p => p.X == 90).Max(p => p.Y), 2);
        Assert.True(ctx.Points.Where(p => p.X == 60).Max(p => p.Y) < 3f);
    }
}
