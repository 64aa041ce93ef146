using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using EMesh = Engine.Mesh;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws world-unit primitives into the window through the main camera. Loose triangles,
/// lines, texts and small meshes go into Raylib's batch; bigger meshes stay uploaded and are
/// drawn with their matrix, after the batch so far is sent, so the drawing order holds.
/// </summary>
internal sealed class RaylibDrawContext : IDrawContext, IDisposable
{
    // Meshes of fewer corners are drawn in the batch rather than kept uploaded.
    private const int BatchedMeshCorners = 300;

    private readonly RaylibFonts fonts;
    private readonly RaylibMeshes meshes = new();
    private readonly RaylibPictures pictures = new();
    private readonly Stack<(int X, int Y, int W, int H)> clips = new();
    private Material material;
    private bool materialLoaded;
    private float k = 1f;
    private Vector2 cam;
    private float width, height;
    // Where the camera's centre lands, in window pixels (y down).
    private float centreX, centreY;
    private PixelMapping mapping;
    // The screen's place in the window, and the scissor that keeps drawing inside it when bars show.
    private WindowView view = WindowView.Identity(1, 1);
    private (int X, int Y, int W, int H)? viewClip;
    // Whether the batch holds drawing not yet sent, and whether a run of triangles is open in it.
    private bool batchPending, trianglesOpen;

    public RaylibDrawContext(RaylibFonts fonts) { this.fonts = fonts; }

    /// <summary>Meshes held on the graphics card now.</summary>
    public int UploadedMeshes => meshes.Count;

    /// <summary>Sets the world-to-pixel mapping for this frame, the screen shown in the window as <paramref name="window"/> places it.</summary>
    public void BeginFrame(Camera? camera, ScreenInfo screen, WindowView window)
    {
        view = window;
        viewClip = window.IsIdentity ? null : window.Shown;
        mapCamera(camera, screen);
        meshes.BeginFrame();
        pictures.BeginFrame();
        fonts.BeginFrame();
        batchPending = false;
        trianglesOpen = false;
    }

    /// <summary>
    /// Draws from here on through another camera, into its screen rectangle: clears that
    /// rectangle with the camera's background and clips to it. Close it with <see cref="EndCamera"/>.
    /// </summary>
    public void BeginCamera(Camera camera, ScreenInfo screen)
    {
        closeTriangles();
        mapCamera(camera, screen);
        var view = camera.VisibleRect;
        PushClip(view);
        var bg = camera.BackgroundColor;
        FillTriangle(view.Min, new Vector2(view.XMax, view.Y), view.Max, bg);
        FillTriangle(view.Min, view.Max, new Vector2(view.X, view.YMax), bg);
    }

    public void EndCamera() => PopClip();

    private void mapCamera(Camera? camera, ScreenInfo screen)
    {
        width = screen.Width;
        height = screen.Height;
        float s = view.Scale;
        centreX = view.OffsetX + width * 0.5f * s;
        centreY = view.OffsetY + height * 0.5f * s;
        if (camera != null)
        {
            k = s / camera.UnitsPerPixel;
            var p = camera.Transform.Position;
            cam = new Vector2(p.X, p.Y);
            var c = camera.Viewport.Center;
            centreX = view.OffsetX + c.X * s;
            centreY = view.OffsetY + (height - c.Y) * s;
        }
        else
        {
            k = s * screen.Height / ScreenInfo.ReferenceHeight;
            cam = Vector2.Zero;
        }
        mapping = new PixelMapping(k, cam, centreX, centreY);
        clips.Clear();
        if (viewClip is { } v) apply(v);
    }

    /// <summary>Closes what the frame left open; call before the batch is drawn.</summary>
    public void EndFrame() => closeTriangles();

    // The picture's top row sits at the rect's top; the texture is drawn as one quad of its own.
    public void DrawPicture(Picture picture, Matrix3x2 world, Rect local, EColor tint)
    {
        closeTriangles();
        var texture = pictures.Get(picture);
        var tl = toPixels(Vector2.Transform(new Vector2(local.X, local.YMax), world));
        var bl = toPixels(Vector2.Transform(new Vector2(local.X, local.Y), world));
        var br = toPixels(Vector2.Transform(new Vector2(local.XMax, local.Y), world));
        var tr = toPixels(Vector2.Transform(new Vector2(local.XMax, local.YMax), world));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        var c = toRaylib(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); vertex(tl);
        Rlgl.TexCoord2f(0, 1); vertex(bl);
        Rlgl.TexCoord2f(1, 1); vertex(br);
        Rlgl.TexCoord2f(1, 0); vertex(tr);
        Rlgl.End();
        Rlgl.SetTexture(0);
        batchPending = true;
    }

    private Vector2 toPixels(Vector2 w) => mapping.ToPixels(w);

    private static RColor toRaylib(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<EColor> colors)
    {
        int n = points.Length - points.Length % 3;
        if (n == 0) return;
        openTriangles(n);
        // The batch keeps the colour for the vertices after it: sent again only when it changes
        // (a strip's quad is one colour), and always at the start, as other drawing may have set it.
        var last = colors[0];
        Rlgl.Color4ub(EColor.ToByte(last.R), EColor.ToByte(last.G), EColor.ToByte(last.B), EColor.ToByte(last.A));
        for (int i = 0; i < n; i++)
        {
            var c = colors[i];
            if (c != last)
            {
                Rlgl.Color4ub(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));
                last = c;
            }
            var p = toPixels(points[i]);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EColor color)
    {
        var rc = toRaylib(color);
        if (rc.A == 0) return;
        openTriangles(3);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        var pa = toPixels(a); var pb = toPixels(b); var pc = toPixels(c);
        Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.Vertex2f(pc.X, pc.Y);
    }

    /// <summary>A straight stroke: one quad, square ends (round ones are the line renderer's to ask for).</summary>
    public void Line(Vector2 a, Vector2 b, float w, EColor color)
    {
        var rc = toRaylib(color);
        if (rc.A == 0) return;
        var pa = toPixels(a); var pb = toPixels(b);
        var d = pb - pa;
        float len = d.Length();
        if (len < 1e-4f) return;
        var o = new Vector2(-d.Y, d.X) * (MathF.Max(1f, w * k) * 0.5f / len);
        openTriangles(6);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        vertex(pa + o); vertex(pa - o); vertex(pb + o);
        vertex(pa - o); vertex(pb - o); vertex(pb + o);
    }

    public void Text(string text, Vector2 topLeft, float size, EColor color)
    {
        var rc = toRaylib(color);
        if (rc.A == 0 || string.IsNullOrEmpty(text)) return;
        closeTriangles();
        fonts.Draw(text, toPixels(topLeft), size * k, rc);
        batchPending = true;
    }

    public void DrawMesh(EMesh mesh, Matrix3x2 world, EColor tint)
    {
        var rc = toRaylib(tint);
        if (rc.A == 0) return;
        // A small mesh joins the batch: a draw call of its own costs more than placing its corners.
        if (mesh.Triangles.Count < BatchedMeshCorners)
        {
            MeshTriangles.Fill(this, mesh, world, tint);
            return;
        }
        if (meshes.Get(mesh) is { } entry) drawUploaded(entry, rc, toPixels(world));
    }

    /// <summary>
    /// Kept triangles: a few stay in the batch; more are kept uploaded already in window pixels,
    /// corner for corner what the batch would get, and drawn in one call until they change.
    /// </summary>
    public void FillKept(KeptTriangles run)
    {
        if (run.Count < BatchedMeshCorners)
        {
            for (int i = 0; i < run.Parts; i++) FillTriangles(run.PartPoints(i), run.PartColors(i));
            return;
        }
        // Placed in pixels already: the batch's own projection, nothing else.
        if (meshes.GetKept(run, mapping) is { } entry) drawUploaded(entry, new RColor(255, 255, 255, 255), Matrix4x4.Identity);
    }

    // The batch so far goes first: an uploaded mesh is drawn at once, not queued with it.
    private unsafe void drawUploaded(RaylibMeshes.Entry entry, RColor tint, Matrix4x4 model)
    {
        closeTriangles();
        if (batchPending) { Rlgl.DrawRenderBatchActive(); batchPending = false; }
        if (!materialLoaded) { material = loadUploadedMaterial(); materialLoaded = true; }
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        R.DrawMesh(entry.Mesh, material, model);
    }

    // Raylib's default shader without its texture: that is white, so its colours come out the same,
    // and a software rasteriser sets up one varying less for each of the many uploaded triangles.
    private const string UploadedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    private const string UploadedFragmentShader = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse*fragColor;
        }
        """;

    // A shader that does not compile leaves Raylib's default one in the material.
    private static Material loadUploadedMaterial()
    {
        var m = R.LoadMaterialDefault();
        m.Shader = R.LoadShaderFromMemory(UploadedVertexShader, UploadedFragmentShader);
        return m;
    }

    public void PushClip(Rect world)
    {
        var a = toPixels(new Vector2(world.X, world.YMax));
        var b = toPixels(new Vector2(world.XMax, world.Y));
        int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
        int x2 = (int)MathF.Ceiling(b.X), y2 = (int)MathF.Ceiling(b.Y);
        if ((clips.Count > 0 ? clips.Peek() : viewClip) is { } c)
        {
            x = Math.Max(x, c.X); y = Math.Max(y, c.Y);
            x2 = Math.Min(x2, c.X + c.W); y2 = Math.Min(y2, c.Y + c.H);
        }
        var r = (x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        clips.Push(r);
        apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        closeTriangles();
        // Changing the scissor sends the batch.
        batchPending = false;
        if (clips.Count > 0) apply(clips.Peek());
        else if (viewClip is { } v) apply(v);
        else R.EndScissorMode();
    }

    public void Dispose()
    {
        meshes.Dispose();
        pictures.Dispose();
        // Unloading the material frees its own shader; the default texture stays, it is Raylib's.
        if (materialLoaded) { R.UnloadMaterial(material); materialLoaded = false; }
    }

    private void apply((int X, int Y, int W, int H) r)
    {
        closeTriangles();
        batchPending = false;
        R.EndScissorMode();
        R.BeginScissorMode(r.X, r.Y, r.W, r.H);
    }

    /// <summary>
    /// Raylib's model matrix (column vectors) that takes a mesh's own space through the world
    /// matrix and the camera to pixels; z is flattened to 0.
    /// </summary>
    private Matrix4x4 toPixels(Matrix3x2 m) => new(
        m.M11 * k, m.M21 * k, 0, (m.M31 - cam.X) * k + centreX,
        -m.M12 * k, -m.M22 * k, 0, centreY - (m.M32 - cam.Y) * k,
        0, 0, 0, 0,
        0, 0, 0, 1);

    private void openTriangles(int vertices)
    {
        // A full batch is sent and the open run goes on in the next one.
        Rlgl.CheckRenderBatchLimit(vertices);
        batchPending = true;
        if (trianglesOpen) return;
        Rlgl.Begin(DrawMode.Triangles);
        trianglesOpen = true;
    }

    private void closeTriangles()
    {
        if (!trianglesOpen) return;
        Rlgl.End();
        trianglesOpen = false;
    }

    private static void vertex(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);
}
