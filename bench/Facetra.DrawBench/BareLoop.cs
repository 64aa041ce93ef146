/*
 * Draws each benchmark scene through plain Raylib calls and measures the frames. Run opens the
 * window, turns the scene's name into a draw callback and hands that to Frames, which owns the
 * loop, the meter and the closing of the window. Picture and thumbnail scenes upload generated
 * meshes and move them by matrix; the others are recorded from a headless engine into a
 * DisplayList and replayed from arrays. Recording and uploading finish before the loop starts, so
 * they stay out of the measurement. The window has to be open before any font, material, mesh or
 * texture is loaded.
 */
using System.Numerics;
using Engine;
using Facetra.BenchScenes;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Facetra.DrawBench;

/// <summary>
/// The baseline: a plain Raylib-cs program in the game's window (same size, hints and font)
/// drawing the same geometry the simplest way: meshes uploaded once and drawn with a matrix,
/// the rest straight into Raylib's batch. Its frames hold no scene, layout or engine at all.
/// </summary>
internal static unsafe class BareLoop
{
    public const int Width = 540, Height = 960;
    /// <summary>
    /// Pixels per world unit, for both axes: the view's full height fills the window's 960 pixels.
    /// </summary>
    private const float K = Height / BenchGeometry.ViewHeight;

    public static FrameMeter Run(string scene, int warmup, int frames, string? screenshot)
    {
        OpenWindow("Facetra draw bench (bare)");
        var font = new BareFont();
        var material = R.LoadMaterialDefault();
        // The last two arguments of recorded are the frames to settle and the frames to keep. A
        // still scene keeps 1, moving ones 120, and the list one whole scroll period, so that its
        // loop closes. The list pattern takes any name that begins with "half".
        Action<int> draw = scene switch
        {
            "placeholder" or "board" => recorded(font, material, () => EngineScenes.Build(scene), 30, 1),
            // The screens settle (entry shows, layouts, first tweens) before they are recorded.
            "stage" or "diorama" or "editor" or ['h', 'a', 'l', 'f', ..] => recorded(font, material, () => EngineScenes.Build(scene), EngineScenes.SettleFrames, 120),
            // The opening art drawing itself, from its first second on.
            "splash" => recorded(font, material, () => EngineScenes.Build(scene), 60, 120),
            "artlist" => recorded(font, material, () => EngineScenes.Build(scene), EngineScenes.SettleFrames, EngineScenes.ScrollPeriod),
            "picture2000" => picture(2000, material),
            "picture10000" => picture(10000, material),
            "thumbnails" => thumbnails(material),
            _ => throw new ArgumentException("unknown scene " + scene),
        };
        return Frames(scene, warmup, frames, screenshot, draw);
    }

    /// <summary>
    /// Runs the window's frames, each cleared to the scenes' background and drawn by the callback,
    /// measuring them after the warm-up (as long as the engine's run of the scene), then closes it.
    /// </summary>
    internal static FrameMeter Frames(string scene, int warmup, int frames, string? screenshot, Action<int> draw)
    {
        var bg = EngineScenes.Background;
        var clear = new RColor(Engine.Color.ToByte(bg.R), Engine.Color.ToByte(bg.G), Engine.Color.ToByte(bg.B), (byte)255);
        var meter = new FrameMeter();
        // A screenshot run keeps the warm-up it was given, so the captured frame is exactly warmup
        // + frames: 10 and 5 capture frame 15.
        if (screenshot == null) warmup = Math.Max(warmup, EngineScenes.WarmupFrames(scene));
        int total = warmup + frames;
        for (int frame = 1; frame <= total && !R.WindowShouldClose(); frame++)
        {
            // Measured from the start of the first frame after the warm-up: with none, from the first frame.
            if (frame == warmup + 1) meter.Start(warmup);
            R.BeginDrawing();
            R.ClearBackground(clear);
            // The pixel matrices flip y, which reverses the triangles' winding; with culling on,
            // triangles facing away would vanish.
            Rlgl.DisableBackfaceCulling();
            draw(frame);
            // Ends a clip the callback may have left open, which would otherwise also limit the
            // next frame's clear.
            R.EndScissorMode();
            // Batched shapes reach the framebuffer only on a flush, so this has to come before the
            // capture reads it, and the capture before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            if (screenshot != null && frame == total) Capture(screenshot);
            R.EndDrawing();
            // Stopped after EndDrawing, so presenting the last frame is counted too.
            if (frame == total) meter.Stop(frame);
        }
        R.CloseWindow();
        return meter;
    }

    /// <summary>The game's window size and hints, uncapped.</summary>
    internal static void OpenWindow(string title)
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        // Has to precede InitWindow, as multisampling is chosen when the window is created.
        R.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        R.InitWindow(Width, Height, title);
        // Without this, Escape would close the window and end the run early.
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(0);
    }

    internal static void Capture(string path)
    {
        // Reads the framebuffer back into an image in native memory, which has to be unloaded by
        // hand. The export format follows the path's extension.
        var image = R.LoadImageFromScreen();
        R.ExportImage(image, Path.GetFullPath(path));
        R.UnloadImage(image);
    }

    /// <summary>
    /// The vertices stay in world units in one upload; only the matrix changes from frame to frame.
    /// </summary>
    private static Action<int> picture(int triangles, Material material)
    {
        var mesh = Upload(BenchGeometry.Picture(triangles), Matrix3x2.Identity);
        return frame => R.DrawMesh(mesh, material, toPixels(BenchGeometry.PictureMotion(frame)));
    }

    private static Action<int> thumbnails(Material material)
    {
        var meshes = BenchGeometry.Thumbnails().Select(m => Upload(m, Matrix3x2.Identity)).ToArray();
        var panel = new RColor(255, 255, 255, 13);
        // World units, with y = 0 at the middle of the view: it reaches from -top to top.
        float half = BenchGeometry.ThumbCell / 2, top = BenchGeometry.ViewHeight / 2;
        return frame =>
        {
            float p = BenchGeometry.ScrollPosition(frame);
            // The rectangle only enters the batch; BeginScissorMode flushes it, which puts the
            // panel beneath the meshes that DrawMesh sends at once.
            R.DrawRectangle(0, 0, Width, Height, panel);
            R.BeginScissorMode(0, 0, Width, Height);
            for (int i = 0; i < meshes.Length; i++)
            {
                var c = BenchGeometry.ThumbCentre(i, p);
                // Skips cells wholly above or below the view. With half 1 and top 5, a centre at
                // 6.5 is skipped (5.5 > 5), while one at 5.9 is still drawn.
                if (c.Y - half > top || c.Y + half < -top) continue;
                R.DrawMesh(meshes[i], material, toPixels(Matrix3x2.CreateTranslation(c)));
            }
            R.EndScissorMode();
        };
    }

    /// <summary>
    /// Runs the scene headless until it settles, records frames of it through the engine (a
    /// still scene keeps one), then replays them in turn, lined up with the scene's frame count.
    /// </summary>
    private static Action<int> recorded(BareFont font, Material material, Action build, int settle, int frames)
    {
        var list = new DisplayList(Width, Height);
        int first = 0;
        using (var host = new HeadlessHost(Width, Height))
        {
            // The host's own metrics, gone with it.
            FontMetrics.Current = font;
            host.Host.Scenes.Register("recorded", build);
            host.Host.Scenes.LoadNow("recorded");
            // Runs before the draw handler is attached, so the settling frames are not recorded.
            host.Step(settle);
            var drawer = new WorldDrawer();
            bool recording = true;
            host.Host.DrawPhase += () =>
            {
                if (!recording) return;
                // The list converts a whole frame to pixels through the one camera given to
                // BeginFrame, so another camera's shapes would land in the wrong place.
                if (WorldDrawer.ExtraCameras(host.Host).Count > 0) throw new InvalidOperationException("a second camera is not recorded");
                list.BeginFrame(Camera.Main!);
                drawer.Draw(host.Host, list);
                list.EndFrame();
            };
            // The number of the first recorded frame, which replay maps to index 0: a count of 30
            // after settling gives 31.
            first = Time.FrameCount + 1;
            host.Step(frames);
            recording = false;
        }
        // Goes to the error stream, apart from the standard output that Comparison searches for
        // the result. Frames that repeat the one before share its run, so a still stretch shows as
        // few distinct frames.
        Console.Error.WriteLine($"recorded {list.Frames.Count} frames, {list.Frames.Distinct().Count()} distinct, {list.Commands.Count} calls, {list.Points.Count} points, {list.Models.Count} meshes, {list.Pictures.Count} pictures");
        return replay(list, first, font, material);
    }

    /// <summary>
    /// Copies the lists to arrays and uploads everything once; the returned callback only reads
    /// them.
    /// </summary>
    private static Action<int> replay(DisplayList list, int first, BareFont font, Material material)
    {
        var points = list.Points.ToArray();
        var colors = list.Colors.ToArray();
        var commands = list.Commands.ToArray();
        var frames = list.Frames.ToArray();
        var models = list.Models.Select(m => upload(m.Points, m.Colors)).ToArray();
        var textures = list.Pictures.Select(UploadPicture).ToArray();
        // Batches of the same triangles in other frames share one upload.
        var meshes = new Dictionary<int, RMesh>();
        // Keyed by a hash of the points alone. The hash just narrows the search: points and
        // colours are then compared in full, so equal shapes in different colours share a bucket
        // but get separate meshes.
        var byContent = new Dictionary<int, List<(int Start, int Count, RMesh Mesh)>>();
        foreach (var c in commands)
        {
            if (c.Kind != DisplayList.Kind.Mesh || meshes.ContainsKey(c.Start)) continue;
            var p = points.AsSpan(c.Start, c.Count);
            var col = colors.AsSpan(c.Start, c.Count);
            var hash = new HashCode();
            hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p));
            int key = hash.ToHashCode();
            if (!byContent.TryGetValue(key, out var same)) byContent[key] = same = new();
            RMesh? found = null;
            foreach (var m in same)
                if (m.Count == c.Count && points.AsSpan(m.Start, m.Count).SequenceEqual(p) && colors.AsSpan(m.Start, m.Count).SequenceEqual(col))
                    found = m.Mesh;
            if (found == null)
            {
                found = upload(p, col);
                same.Add((c.Start, c.Count, found.Value));
            }
            // The start of a batch's points identifies it, and the callback looks the mesh up by
            // it.
            meshes[c.Start] = found.Value;
        }
        // Recorded batches are already in pixels, so they need no transform.
        var identity = Matrix4x4.Identity;
        // Points into the map array that the material handed to DrawMesh also uses, so setting the
        // colour here tints the next mesh.
        var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        var white = new RColor(255, 255, 255, 255);
        return frame =>
        {
            // The unsigned cast keeps the index in range before the first recorded frame, too.
            // With first 31 and 120 frames, frames 31 and 151 play index 0, and frame 1 (a
            // difference of -30) plays 106.
            var (start, count) = frames[(int)((uint)(frame - first) % (uint)frames.Length)];
            for (int n = start; n < start + count; n++)
            {
                var c = commands[n];
                switch (c.Kind)
                {
                    case DisplayList.Kind.Triangles:
                        // Makes room for the whole run, flushing the batch first if it would not
                        // fit.
                        Rlgl.CheckRenderBatchLimit(c.Count);
                        Rlgl.Begin(DrawMode.Triangles);
                        for (int i = c.Start; i < c.Start + c.Count; i++)
                        {
                            var col = colors[i];
                            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                            Rlgl.Vertex2f(points[i].X, points[i].Y);
                        }
                        Rlgl.End();
                        break;
                    case DisplayList.Kind.Mesh:
                        // DrawMesh draws at once while batched shapes wait; without this flush,
                        // shapes recorded earlier would appear on top of the mesh.
                        Rlgl.DrawRenderBatchActive();
                        // Undoes the tint that an earlier Model call left in the shared material.
                        albedo->Color = white;
                        R.DrawMesh(meshes[c.Start], material, identity);
                        break;
                    case DisplayList.Kind.Model:
                        Rlgl.DrawRenderBatchActive();
                        albedo->Color = c.Color;
                        R.DrawMesh(models[c.Start], material, c.Matrix);
                        break;
                    case DisplayList.Kind.Picture:
                        Rlgl.CheckRenderBatchLimit(4);
                        // For a picture, Count holds the index of its texture, not a number of
                        // points.
                        Rlgl.SetTexture(textures[c.Count].Id);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
                        // The texture corners follow the recorded order: top left, bottom left,
                        // bottom right, top right.
                        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(points[c.Start].X, points[c.Start].Y);
                        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(points[c.Start + 1].X, points[c.Start + 1].Y);
                        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(points[c.Start + 2].X, points[c.Start + 2].Y);
                        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(points[c.Start + 3].X, points[c.Start + 3].Y);
                        Rlgl.End();
                        // Back to the default texture, or the coloured triangles that follow would
                        // sample the picture.
                        Rlgl.SetTexture(0);
                        break;
                    case DisplayList.Kind.Text:
                        // Spacing 0, as in BareFont.Measure, keeps the text as wide as the layout
                        // assumed.
                        R.DrawTextEx(font.Font, c.Text!, c.At, c.Size, 0, c.Color);
                        break;
                    case DisplayList.Kind.Line:
                        R.DrawLineEx(c.At, c.To, c.Size, c.Color);
                        break;
                    case DisplayList.Kind.Clip:
                        // Nested clips were intersected when recorded, and leaving an inner one
                        // recorded the outer again, so no stack is needed here.
                        R.BeginScissorMode(c.Clip.X, c.Clip.Y, c.Clip.W, c.Clip.H);
                        break;
                    case DisplayList.Kind.Unclip:
                        R.EndScissorMode();
                        break;
                }
            }
        };
    }

    /// <summary>
    /// The pixels are pinned only while Raylib copies them to the GPU. They belong to the picture,
    /// so the temporary Image is not unloaded.
    /// </summary>
    internal static Texture2D UploadPicture(Picture picture)
    {
        Texture2D texture;
        fixed (byte* p = picture.Pixels)
            texture = R.LoadTextureFromImage(new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        R.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamping keeps bilinear filtering from blending in the opposite edge.
        R.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Raylib's model matrix (column vectors) from a world matrix, through the camera to pixels.</summary>
    private static Matrix4x4 toPixels(Matrix3x2 m) => new(
        m.M11 * K, m.M21 * K, 0, m.M31 * K + Width * 0.5f,
        -m.M12 * K, -m.M22 * K, 0, Height * 0.5f - m.M32 * K,
        0, 0, 0, 0,
        0, 0, 0, 1);

    /// <summary>
    /// Expands the indexed mesh to one vertex per triangle corner, with m applied to the positions:
    /// 4 vertices and 6 indices give 6 points. Each vertex used needs an entry in Colors.
    /// </summary>
    internal static RMesh Upload(Engine.Mesh source, Matrix3x2 m)
    {
        var tris = source.Triangles;
        var points = new Vector2[tris.Count];
        var colors = new RColor[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            var v = source.Vertices[tris[i]];
            points[i] = Vector2.Transform(new Vector2(v.X, v.Y), m);
            var c = source.Colors[tris[i]];
            colors[i] = new RColor(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));
        }
        return upload(points, colors);
    }

    /// <summary>
    /// Expects whole triangles and one colour per point. Without indices, each three points in turn
    /// form a triangle: 6 points give 2.
    /// </summary>
    private static RMesh upload(ReadOnlySpan<Vector2> points, ReadOnlySpan<RColor> colors)
    {
        var mesh = new RMesh(points.Length, points.Length / 3);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var v = mesh.VerticesAs<Vector3>();
        for (int i = 0; i < points.Length; i++) v[i] = new Vector3(points[i], 0);
        colors.CopyTo(mesh.ColorsAs<RColor>());
        // Taken by reference because the upload writes its buffer ids into the struct; false asks
        // for static buffers, as the vertices do not change afterwards.
        R.UploadMesh(ref mesh, false);
        return mesh;
    }
}
