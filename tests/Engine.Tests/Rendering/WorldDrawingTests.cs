/*
 * Tests how the world reaches a drawing context: which renderers are drawn, in what order, with
 * which matrix and mesh version, and through which camera. Most tests build a scene in the host
 * from world(), then call draw, which steps the host and records one pass of WorldDrawer in a new
 * MeshRecordingContext. Mesh versions are compared between passes to tell whether the mesh data
 * changed or was reused.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class WorldDrawingTests
{
    /// <summary>A host with a main camera showing the 1080 × 1920 reference around the origin.</summary>
    private static HeadlessHost world()
    {
        // The host comes first, because scene objects are created without naming one.
        var h = new HeadlessHost();
        var cam = new SceneObject("Main Camera");
        // The size is half the view's height: 960 up and down, and with the screen's 1080 to 1920
        // shape 540 to each side.
        cam.AddComponent<Camera>().OrthographicSize = 960;
        return h;
    }

    internal static Mesh Square(float size)
    {
        var m = new Mesh();
        // The square starts at the object's origin and is not centred on it, which the view limits
        // in the tests below depend on. Both triangles share the diagonal from corner 0 to corner
        // 2.
        m.Vertices.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(size, 0, 0), new Vector3(size, size, 0), new Vector3(0, size, 0) });
        m.Colors.AddRange(new[] { Color.Red, Color.Red, Color.Red, Color.Red });
        m.Triangles.AddRange(new[] { 0, 1, 2, 0, 2, 3 });
        // Edits to the lists are announced by hand; the version is what tells a changed mesh from
        // an unchanged one.
        m.MarkDirty();
        return m;
    }

    private static MeshRecordingContext draw(HeadlessHost h)
    {
        h.Step();
        var ctx = new MeshRecordingContext();
        // The drawer is new each time, so nothing held in a drawer instance can explain a version
        // that stays equal between two draws.
        new WorldDrawer().Draw(h.Host, ctx);
        return ctx;
    }

    [Fact]
    public void AMovedOrScaledMeshGoesToTheContextWholeWithItsMatrixAndTheSameVersion()
    {
        using var h = world();
        var o = new SceneObject("Picture");
        var mesh = Square(10);
        o.AddComponent<MeshRenderer>().Mesh = mesh;

        var first = draw(h);
        o.Transform.LocalPosition = new Vector3(100, 50, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        var moved = draw(h);

        Assert.Equal(new[] { "mesh" }, first.Calls);
        Assert.Equal(new[] { "mesh" }, moved.Calls);
        Assert.Same(mesh, moved.Meshes[0].Mesh);
        Assert.Equal(first.Meshes[0].Version, moved.Meshes[0].Version);
        // Scale first, then move: corner (10, 10) goes to (20, 20) and ends at (120, 70). In the
        // other order the offset would be doubled too.
        Assert.Equal(Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(100, 50), moved.Meshes[0].World);

        // Moving the object kept the version; changing a vertex and marking the mesh dirty must
        // give a new one.
        mesh.Vertices[2] = new Vector3(20, 20, 0);
        mesh.MarkDirty();
        Assert.NotEqual(first.Meshes[0].Version, draw(h).Meshes[0].Version);
    }

    [Theory]
    // The camera shows x from -540 to 540 and y from -960 to 960.
    [InlineData("mesh", 0f, 0f, true)]
    [InlineData("mesh", 530f, 950f, true)] // a corner of it shows
    [InlineData("mesh", 600f, 0f, false)]
    [InlineData("mesh", 0f, -1000f, false)]
    [InlineData("sprite", -560f, 0f, true)] // 50 wide around its centre: reaches -535
    [InlineData("sprite", -600f, 0f, false)]
    [InlineData("line", 0f, 1200f, false)]
    [InlineData("line", 0f, 900f, true)]
    [InlineData("text", 2000f, 0f, false)]
    [InlineData("text", 0f, 0f, true)]
    public void RenderersOutsideTheCameraViewAreNotDrawn(string kind, float x, float y, bool drawn)
    {
        using var h = world();
        var o = new SceneObject(kind);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        switch (kind)
        {
            // Covers x to x + 20 and y to y + 20: at (530, 950) it begins inside the limits of 540
            // and 960, while at y = -1000 it ends at -980, below the view.
            case "mesh": o.AddComponent<MeshRenderer>().Mesh = Square(20); break;
            case "sprite": o.AddComponent<SpriteRenderer>().Sprite = Sprite.Circle(50); break;
            case "line": o.AddComponent<LineRenderer>().SetPositions(new Vector3(-10, 0, 0), new Vector3(10, 0, 0)); break;
            case "text": o.AddComponent<TextRenderer>().Text = "Facetra"; break;
        }
        // Any call counts as drawn, because the kinds reach the context through different calls.
        Assert.Equal(drawn, draw(h).Calls.Count > 0);
    }

    [Fact]
    public void ACameraWithAPixelRectMapsItsCentreAndSizeToThatRectangle()
    {
        using var h = world();
        var cam = new SceneObject("Inset").AddComponent<Camera>();
        cam.IsMain = false;
        cam.OrthographicSize = 50;
        cam.PixelRect = new Rect(100, 300, 200, 100);
        cam.Transform.Position = new Vector3(400, -200, 0);
        // Twice the size of 50 is 100 units of height, shown on 100 pixels.
        Assert.Equal(1f, cam.UnitsPerPixel);
        Assert.Equal(2f, cam.Aspect);
        // Pixel (200, 350) is the middle of the rectangle, so it lands on the camera's position.
        // The next line takes the rectangle's corner, 100 pixels left and 50 up the list of rows,
        // hence (300, -250).
        Assert.Equal(new Vector2(400, -200), cam.ScreenToWorld(new Vector2(200, 350)));
        Assert.Equal(new Vector2(300, -250), cam.ScreenToWorld(new Vector2(100, 300)));
        // The way back: 100 right and 50 further in y from the camera is the same distance from
        // pixel (200, 350).
        Assert.Equal(new Vector3(300, 400, 0), cam.WorldToScreen(new Vector3(500, -150, 0)));
        Assert.Equal(new Rect(300, -250, 200, 100), cam.VisibleRect);
        // The main camera keeps the whole screen.
        Assert.Equal(new Rect(0, 0, 1080, 1920), Camera.MainOf(h.Host)!.Viewport);
    }

    [Fact]
    public void AnExtraCameraDrawsTheWorldItSeesButNotTheScreensCanvases()
    {
        using var h = world();
        var near = new SceneObject("Near");
        near.Transform.LocalPosition = new Vector3(400, 400, 0);
        near.AddComponent<MeshRenderer>().Mesh = Square(10);
        var far = new SceneObject("Far");
        far.AddComponent<MeshRenderer>().Mesh = Square(10);
        var canvas = Engine.UI.UiBuilder.Canvas();
        Engine.UI.UiBuilder.Image(canvas.SceneObject, "Panel", Color.White);
        var inset = new SceneObject("Inset").AddComponent<Camera>();
        inset.IsMain = false;
        inset.OrthographicSize = 20;
        inset.PixelRect = new Rect(0, 0, 100, 100);
        // With a square rectangle and a size of 20 it sees 385 to 425 both ways. Near covers 400
        // to 410 and shows; Far lies at the origin and does not.
        inset.Transform.Position = new Vector3(405, 405, 0);
        var unplaced = new SceneObject("Whole screen").AddComponent<Camera>();
        unplaced.IsMain = false;
        h.Step();

        // The camera without a pixel rectangle is left out, and so is the main one.
        Assert.Equal(new[] { inset }, WorldDrawer.ExtraCameras(h.Host));
        var ctx = new MeshRecordingContext();
        new WorldDrawer().DrawCamera(h.Host, ctx, inset);
        // A single call: neither Far nor the canvas panel adds one.
        Assert.Equal(new[] { "mesh" }, ctx.Calls);
        Assert.Equal(near.GetComponent<MeshRenderer>()!.Mesh, ctx.Meshes[0].Mesh);
    }

    [Fact]
    public void AColourShaderDrawsAShadedCopyMadeAgainOnlyWhenTheMeshOrTheMaterialChanges()
    {
        using var h = world();
        var mesh = Square(20);
        var r = new SceneObject("Picture").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.ColorShader = new Invert();

        var first = draw(h).Meshes[0];
        Assert.NotSame(mesh, first.Mesh);
        // Red (1, 0, 0) fully inverted. The colours are checked before the next draw because the
        // context holds the mesh itself and not a snapshot.
        Assert.All(first.Mesh.Colors, c => Assert.Equal(new Color(0, 1, 1, 1), c));
        r.Transform.LocalPosition = new Vector3(5, 0, 0);
        // A move changes only the matrix, so the shaded colours are not made again.
        Assert.Equal(first.Version, draw(h).Meshes[0].Version);

        r.Material.Set("_Amount", 0.5f);
        var shaded = draw(h).Meshes[0];
        Assert.NotEqual(first.Version, shaded.Version);
        // Halfway between red and its inverse, every channel meets at 0.5.
        Assert.All(shaded.Mesh.Colors, c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), c));
        r.Material.Set("_Amount", 0.5f); // the same value again changes nothing
        Assert.Equal(shaded.Version, draw(h).Meshes[0].Version);

        mesh.Colors[0] = Color.Blue;
        mesh.MarkDirty();
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), draw(h).Meshes[0].Mesh.Colors[0]);
        mesh.Colors[0] = Color.Black;
        mesh.MarkDirty();
        r.Material.Set("_Amount", 1f);
        // Black at full amount becomes white, so both the new mesh colour and the new amount were
        // used.
        Assert.Equal(Color.White, draw(h).Meshes[0].Mesh.Colors[0]);
        // Shading must work on the copy: the source corner is still red after several draws.
        Assert.Equal(Color.Red, mesh.Colors[1]);
    }

    // Blends each colour toward its inverse by the material's amount (1 when unset).
    private sealed class Invert : IVertexColorShader
    {
        /// <summary>
        /// Changes the list in place, so the caller must pass a copy if the source colours are to
        /// survive. The inverse carries the same alpha, which therefore stays as it was at any
        /// amount.
        /// </summary>
        public void Shade(List<Color> colors, MaterialValues material)
        {
            float k = material.Get("_Amount", 1f);
            for (int i = 0; i < colors.Count; i++)
                colors[i] = Color.LerpUnclamped(colors[i], new Color(1 - colors[i].R, 1 - colors[i].G, 1 - colors[i].B, colors[i].A), k);
        }
    }

    [Fact]
    public void MeshesFollowTheCameraWhenItMoves()
    {
        using var h = world();
        new SceneObject("Picture").AddComponent<MeshRenderer>().Mesh = Square(20);
        Assert.Single(draw(h).Meshes);
        // The view now runs from 1460 to 2540 in x, far from the square at 0 to 20.
        Camera.MainOf(h.Host)!.Transform.LocalPosition = new Vector3(2000, 0, -10);
        Assert.Empty(draw(h).Meshes);
    }

    [Fact]
    public void RenderersAreSortedAgainWhenAnOrderChanges()
    {
        using var h = world();
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        a.Mesh = Square(1);
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        b.Mesh = Square(2);
        b.SortingOrder = 1;
        Assert.Equal(new[] { a.Mesh, b.Mesh }, draw(h).Meshes.Select(m => m.Mesh));
        a.SortingOrder = 2;
        Assert.Equal(new[] { b.Mesh, a.Mesh }, draw(h).Meshes.Select(m => m.Mesh));
        // Switching off and on puts A behind B in enabling order, so the tie set up next must give
        // B first; without it A would come first.
        a.Enabled = false;
        a.Enabled = true;
        b.SortingOrder = 2; // equal orders keep the order they were enabled in
        Assert.Equal(new[] { b.Mesh, a.Mesh }, draw(h).Meshes.Select(m => m.Mesh));
        // Enabling again must not list the renderer twice.
        Assert.Equal(2, h.Host.Renderers.Count);
    }
}
