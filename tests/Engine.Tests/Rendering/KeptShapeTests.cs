using System.Numerics;

namespace Engine.Tests.Rendering;

public class KeptShapeTests
{
    private static readonly Sprite disc = Sprite.Circle(40), halo = Sprite.Glow(100), point = Sprite.Star(60), square = Sprite.Box(30, 30);

    /// <summary>A shape on the board, under a parent, drawn by one renderer.</summary>
    private sealed class Scene
    {
        public SceneObject Parent = null!;
        public SceneObject Self = null!;
        public SpriteRenderer? Sprite;
        public LineRenderer? Line;
    }

    private static Scene build(string kind)
    {
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().OrthographicSize = 960;
        var s = new Scene { Parent = new SceneObject("Parent") };
        s.Self = new SceneObject("Shape");
        s.Self.SetParent(s.Parent, false);
        s.Self.Transform.LocalPosition = new Vector3(30, -20, 0);
        if (kind is "line" or "segment")
        {
            s.Line = s.Self.AddComponent<LineRenderer>();
            if (kind == "segment") s.Line.SetPositions(new Vector3(0, 0, 0), new Vector3(200, 50, 0));
            else s.Line.SetPositions(new Vector3(0, 0, 0), new Vector3(200, 50, 0), new Vector3(260, 180, 0));
            s.Line.Width = 12;
            s.Line.Color = new Color(0.2f, 0.6f, 1f);
        }
        else
        {
            s.Sprite = s.Self.AddComponent<SpriteRenderer>();
            s.Sprite.Sprite = kind switch { "disc" => disc, "glow" => halo, "star" => point, _ => square };
            s.Sprite.Color = new Color(1f, 0.8f, 0.3f);
        }
        return s;
    }

    private static readonly Dictionary<string, Action<Scene>> changes = new()
    {
        ["nothing"] = _ => { },
        ["moved"] = s => s.Self.Transform.LocalPosition = new Vector3(-70, 45, 0),
        ["parent moved"] = s => s.Parent.Transform.LocalPosition = new Vector3(5, 300, 0),
        ["scaled"] = s => s.Self.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1),
        ["turned"] = s => s.Parent.Transform.LocalRotation = 25f,
        ["recoloured"] = s => { if (s.Sprite != null) s.Sprite.Color = new Color(0.1f, 0.9f, 0.4f, 0.5f); else s.Line!.Color = new Color(1f, 0f, 0f, 0.7f); },
        ["resized"] = s => { if (s.Sprite != null) s.Sprite.Size = new Vector2(90, 70); else s.Line!.StartWidth = 30; },
        ["reshaped"] = s => { if (s.Sprite != null) s.Sprite.Sprite = Sprite.Ring(40, 6); else s.Line!.Positions[1] = new Vector3(120, -90, 0); },
        // A line of two points cannot loop: it gets round ends instead.
        ["flipped, looped or rounded"] = s =>
        {
            if (s.Sprite != null) s.Sprite.FlipY = true;
            else if (s.Line!.Positions.Count > 2) s.Line.Loop = true;
            else s.Line.Rounded = true;
        },
        ["end colour or glow"] = s => { if (s.Sprite != null) s.Sprite.Color = new Color(1f, 0.8f, 0.3f, 0.2f); else s.Line!.Material.Set(LineRenderer.GlowValue, 1f); },
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "disc", "glow", "star", "box", "line", "segment" })
            foreach (var change in changes.Keys) data.Add(kind, change);
        return data;
    }

    /// <summary>
    /// Drawn, changed and drawn again, a shape gives the triangles a fresh one in its new state
    /// gives, in the same frame; left alone, it is not tessellated again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AChangedShapeShowsAtOnceAndAnUnchangedOneIsKept(string kind, string change)
    {
        MeshRecordingContext before, after;
        int stampBefore, stampAfter;
        using (var h = new HeadlessHost())
        {
            var s = build(kind);
            var drawer = new WorldDrawer();
            before = draw(h, drawer);
            stampBefore = kept(s).Stamp;
            changes[change](s);
            after = draw(h, drawer);
            stampAfter = kept(s).Stamp;
        }
        MeshRecordingContext fresh;
        using (var h = new HeadlessHost())
        {
            changes[change](build(kind));
            fresh = draw(h, new WorldDrawer());
        }

        Assert.NotEmpty(after.Points);
        Assert.Equal(fresh.Points, after.Points);
        Assert.Equal(fresh.Colors, after.Colors);
        if (change == "nothing")
        {
            Assert.Equal(stampBefore, stampAfter);
            Assert.Equal(before.Points, after.Points);
        }
        else Assert.False(before.Points.SequenceEqual(after.Points) && before.Colors.SequenceEqual(after.Colors), "the change did not show");
    }

    /// <summary>
    /// Many discs in a row go to the context as a few kept runs holding their triangles in the
    /// drawing order; a frame with nothing changed hands the same runs at the same versions, and
    /// a recoloured, added or removed disc moves only the run it falls in (a removed one that
    /// ended its run, that run and the next), wherever the row's cuts fall.
    /// </summary>
    [Theory]
    [InlineData("recolour")]
    [InlineData("add")]
    [InlineData("remove")]
    public void RowsOfShapesGoAsFewRunsAndAChangeMovesOnlyItsOwnRun(string change)
    {
        // Where the cuts fall hangs on the shapes' identities: many fresh rows try many of them.
        for (int row = 0; row < 40; row++) changeOneDiscOfARow(change);
    }

    private static void changeOneDiscOfARow(string change)
    {
        using var h = new HeadlessHost();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().OrthographicSize = 960;
        var discs = new List<SpriteRenderer>();
        SpriteRenderer addDisc(int i)
        {
            var o = new SceneObject($"Disc{i}");
            o.Transform.LocalPosition = new Vector3(-500 + i % 40 * 25, -900 + i / 40 * 25, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = disc;
            r.Color = new Color(i % 7 / 7f, 0.5f, 1f);
            return r;
        }
        for (int i = 0; i < 2000; i++) discs.Add(addDisc(i));
        var drawer = new WorldDrawer();

        var first = drawRuns(h, drawer);
        Assert.InRange(first.Count, 2, 40);
        Assert.Equal(discs.SelectMany(d => d.Kept.Points.ToArray()), first.SelectMany(r => r.Points));
        var again = drawRuns(h, drawer);
        Assert.Equal(first.Select(r => (r.Run, r.Version)), again.Select(r => (r.Run, r.Version)));

        switch (change)
        {
            case "recolour": discs[1000].Color = Color.Red; break;
            case "add": addDisc(2000).SortingOrder = 0; break;
            case "remove": discs[1000].Enabled = false; break;
        }
        var after = drawRuns(h, drawer);
        var listed = h.Host.Renderers.Sorted().OfType<SpriteRenderer>().ToList();
        Assert.Equal(listed.SelectMany(d => d.Kept.Colors.ToArray()), after.SelectMany(r => r.Colors));
        Assert.Equal(listed.SelectMany(d => d.Kept.Points.ToArray()), after.SelectMany(r => r.Points));
        int moved = after.Count(a => !first.Any(f => f.Run == a.Run && f.Version == a.Version));
        // A removed shape that ended its chunk joins that chunk to the next one.
        Assert.InRange(moved, 1, change == "remove" ? 2 : 1);
    }

    /// <summary>
    /// A run let go after its shapes stopped showing is taken up by the next shapes that start a
    /// run: it holds their triangles, at a version it never had with the old ones, so a backend
    /// keeping the old triangles uploaded sends the new ones.
    /// </summary>
    [Fact]
    public void ARunLetGoAndTakenUpAgainHoldsItsNewShapesAtANewVersion()
    {
        using var h = new HeadlessHost();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>().OrthographicSize = 960;
        SceneObject makeRow(string name, float y, Color color)
        {
            var row = new SceneObject(name);
            for (int i = 0; i < 30; i++)
            {
                var o = new SceneObject($"{name}{i}");
                o.SetParent(row, false);
                o.Transform.LocalPosition = new Vector3(-500 + i * 30, y, 0);
                var r = o.AddComponent<SpriteRenderer>();
                r.Sprite = disc;
                r.Color = color;
            }
            return row;
        }
        var old = makeRow("Old", -300, Color.Red);
        var fresh = makeRow("New", 300, Color.Blue);
        fresh.SetActive(false);
        var drawer = new WorldDrawer();
        var before = Assert.Single(drawRuns(h, drawer));

        old.SetActive(false);
        for (int i = 0; i < 300; i++) Assert.Empty(drawRuns(h, drawer));
        fresh.SetActive(true);
        var after = Assert.Single(drawRuns(h, drawer));

        Assert.Same(before.Run, after.Run);
        Assert.NotEqual(before.Version, after.Version);
        var shown = h.Host.Renderers.Sorted().OfType<SpriteRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        Assert.Equal(shown.SelectMany(d => d.Kept.Points.ToArray()), after.Points);
        Assert.All(after.Colors, c => Assert.Equal(Color.Blue, c));
    }

    private sealed record RunDraw(KeptTriangles Run, int Version, Vector2[] Points, Color[] Colors);

    private static List<RunDraw> drawRuns(HeadlessHost h, WorldDrawer drawer)
    {
        h.Step();
        var ctx = new RunRecorder();
        drawer.Draw(h.Host, ctx);
        return ctx.Runs;
    }

    private sealed class RunRecorder : IDrawContext
    {
        public List<RunDraw> Runs { get; } = new();
        public void FillKept(KeptTriangles run)
        {
            var points = new List<Vector2>();
            var colors = new List<Color>();
            for (int i = 0; i < run.Parts; i++)
            {
                points.AddRange(run.PartPoints(i).ToArray());
                colors.AddRange(run.PartColors(i).ToArray());
            }
            Assert.Equal(run.Count, points.Count);
            Runs.Add(new RunDraw(run, run.Version, points.ToArray(), colors.ToArray()));
        }
        public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors) => throw new InvalidOperationException("kept shapes come in runs");
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => throw new InvalidOperationException("kept shapes come in runs");
        public void Line(Vector2 a, Vector2 b, float width, Color color) { }
        public void Text(string text, Vector2 topLeft, float size, Color color) { }
        public void PushClip(Rect world) { }
        public void PopClip() { }
    }

    public static TheoryData<Sprite, float> Sprites() => new()
    {
        { Sprite.Box(30, 20), 1f }, { Sprite.Rounded(80, 40, 12), 1f }, { Sprite.Circle(40), 1f }, { Sprite.Circle(40), 9f },
        { Sprite.Glow(100), 1f }, { Sprite.Glow(100), 0.3f }, { Sprite.Ring(60, 8), 2f }, { Sprite.Star(60), 1f },
        { Sprite.Star(60, 7, 0.3f), 1f }, { new Sprite { Shape = SpriteShape.Polygon, Points = 6 }, 1f },
        { new Sprite { Shape = SpriteShape.Triangle }, 1f },
        { new Sprite { Shape = SpriteShape.Custom, Polygons = [new SpritePolygon([new(0, 0), new(10, 0), new(10, 10), new(0, 10)], Color.Red), new SpritePolygon([new(0, 0), new(5, 5), new(0, 5)], Color.Blue)] }, 1f },
    };

    /// <summary>
    /// The room a renderer makes for its sprite is the count of corners the sprite is drawn with;
    /// a disc or a glow drawn large may take fewer, where fewer keep its rim smooth, never more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sprites))]
    public void TheCornersASpriteIsCountedToMakeAreTheOnesItIsDrawnWith(Sprite sprite, float scale)
    {
        var size = sprite.Size * scale;
        var ctx = new MeshRecordingContext();
        ShapeDrawing.DrawSprite(ctx, sprite, Matrix3x2.Identity, new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y), Color.White);
        int room = ShapeDrawing.Corners(sprite, size);
        if (sprite.Shape is SpriteShape.Circle or SpriteShape.Glow) Assert.InRange(ctx.Points.Count, 1, room);
        else Assert.Equal(room, ctx.Points.Count);
    }

    // disc or glow, size, world scale → whether it takes fewer segments than its shape's own count
    [Theory]
    [InlineData(true, 100f, 1f, false)]
    [InlineData(true, 100f, 4f, false)]
    [InlineData(true, 100f, 0.5f, true)]
    [InlineData(true, 100f, 0.1f, true)]
    [InlineData(true, 144f, 0.12f, true)]
    [InlineData(true, 30f, 0.02f, true)]
    [InlineData(false, 100f, 1f, false)]
    [InlineData(false, 100f, 0.4f, true)]
    [InlineData(false, 100f, 0.05f, true)]
    [InlineData(false, 40f, 9f, false)]
    [InlineData(false, 360f, 1f, true)]
    [InlineData(false, 40f, 1f, false)]
    [InlineData(false, 38f, 0.01f, true)]
    public void ADiscOrGlowDrawnSmallInTheWorldTakesTheFewestSegmentsThatKeepItsRimWithinAQuarterUnit(bool glow, float size, float scale, bool fewer)
    {
        var sprite = glow ? Sprite.Glow(size) : Sprite.Circle(size);
        // A glow's segment is a core triangle and two of its fading ring; a disc's, one of its fan.
        int perSegment = glow ? 9 : 3;
        var world = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(300, -200);
        var ctx = new MeshRecordingContext();
        ShapeDrawing.DrawSprite(ctx, sprite, world, new Rect(-size / 2, -size / 2, size, size), new Color(1f, 0.9f, 0.5f, 0.8f));
        int most = ShapeDrawing.Corners(sprite, sprite.Size) / perSegment;
        Assert.Equal(0, ctx.Points.Count % perSegment);
        int n = ctx.Points.Count / perSegment;
        Assert.Equal(fewer, n < most);
        // The rim: a glow's clear corners, a disc's corners but its centre; every one on the circle.
        var centre = Vector2.Transform(Vector2.Zero, world);
        float radius = size * scale / 2;
        var rim = ctx.Points.Where((p, i) => glow ? ctx.Colors[i].A == 0f : Vector2.Distance(p, centre) > radius * 0.5f).Distinct().ToList();
        Assert.Equal(n, rim.Count);
        Assert.All(rim, p => Assert.InRange(Vector2.Distance(p, centre), radius * 0.999f, radius * 1.001f));
        // Between two corners the chord lies this far inside the circle.
        float inside(int segments) => radius * (1 - MathF.Cos(MathF.PI / segments));
        if (n < most) Assert.True(inside(n) <= 0.25f, $"{n} segments stray {inside(n)} inside a rim of radius {radius}");
        if (n > 8 && fewer) Assert.True(inside(n - 1) > 0.25f, $"{n - 1} segments would do for a rim of radius {radius}");
    }

    /// <summary>The room a rounded line makes is the count of corners a straight rounded line is drawn with.</summary>
    [Theory]
    [InlineData(2, 4f, true)]
    [InlineData(2, 4f, false)]
    [InlineData(2, 60f, true)]
    [InlineData(3, 200f, true)]
    [InlineData(5, 12f, false)]
    public void TheCornersARoundedLineIsCountedToMakeAreTheOnesItIsDrawnWith(int points, float width, bool halo)
    {
        var p = Enumerable.Range(0, points).Select(i => new Vector2(i * 100, i % 2 * 40)).ToArray();
        var w = Enumerable.Repeat(width, points).ToArray();
        var c = Enumerable.Repeat(Color.White, points).ToArray();
        var ctx = new MeshRecordingContext();
        LineStrip.Draw(ctx, p, w, c, false, true, halo ? 1f : 0f);
        Assert.Equal(ctx.Points.Count, LineStrip.RoundedCorners(points, width, halo));
    }

    private static KeptShape kept(Scene s) => ((Renderer?)s.Sprite ?? s.Line!).Kept;

    private static MeshRecordingContext draw(HeadlessHost h, WorldDrawer drawer)
    {
        h.Step();
        var ctx = new MeshRecordingContext();
        drawer.Draw(h.Host, ctx);
        return ctx;
    }
}
