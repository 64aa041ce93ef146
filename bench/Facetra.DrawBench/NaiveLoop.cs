/*
 * Draws the settled scene's shapes as separate Raylib calls each frame and returns the frame meter
 * of that run. Run opens the window first, then has collect build the scene in a headless host and
 * flatten its renderers into an array of Shape records, already in window pixels and in drawing
 * order. The per-frame callback only walks that array and switches on each shape's kind, so no
 * engine work falls inside the measured drawing. A mesh shape holds an index into the mesh array
 * returned beside it, so the two arrays belong together.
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
/// The loop a first port would write: the scene's own shapes, each drawn with one Raylib-cs call
/// every frame and no batching of our own. Meshes are uploaded once and drawn with their
/// matrix, discs and glows are circles, stars polygons, lines thick segments (with the game's
/// glow strip under them and its round ends) and numbers texts.
/// The shapes are taken from the settled scene once; the screen's UI is left out.
/// </summary>
internal static unsafe class NaiveLoop
{
    private enum Kind { Mesh, Circle, Glow, Star, Box, Line, Cap, Text }

    /// <summary>
    /// The fields change meaning with the kind: At is a centre for round shapes, a top-left corner
    /// for boxes and texts, and a start point for lines; To is a box's size or a line's end. Size
    /// is a radius, a line's thickness or a font size. Mesh shapes use only the index, the matrix
    /// and the colour.
    /// </summary>
    private readonly record struct Shape(Kind Kind, Vector2 At, Vector2 To, float Size, RColor Color, int Mesh = -1, Matrix4x4 Matrix = default, string? Text = null, int Sides = 0);

    public static FrameMeter Run(string scene, int warmup, int frames, string? screenshot)
    {
        // Checked before the window opens, so a wrong scene name fails without leaving a window
        // behind.
        if (!EngineScenes.IsHalf(scene)) throw new ArgumentException("the naive loop draws the half-solved stages only (halfN)");
        BareLoop.OpenWindow("Facetra draw bench (naive)");
        var font = new BareFont();
        var material = R.LoadMaterialDefault();
        var (shapes, meshes) = collect(scene, font);
        // Written to the error stream, which keeps standard output for the result line.
        Console.Error.WriteLine($"naive: {shapes.Length} shapes, {meshes.Length} meshes");
        var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        return BareLoop.Frames(scene, warmup, frames, screenshot, _ =>
        {
            foreach (var s in shapes)
            {
                switch (s.Kind)
                {
                    case Kind.Mesh:
                        // Raylib queues circles, lines and texts in a batch but draws a mesh at
                        // once. Without this flush, shapes listed before the mesh would be drawn
                        // after it and cover it.
                        Rlgl.DrawRenderBatchActive();
                        // The material is passed by value but holds a pointer to its maps, so a
                        // colour written through albedo reaches the next DrawMesh.
                        albedo->Color = s.Color;
                        R.DrawMesh(meshes[s.Mesh], material, s.Matrix);
                        break;
                    case Kind.Circle: R.DrawCircleV(s.At, s.Size, s.Color); break;
                    case Kind.Glow: R.DrawCircleGradient((int)s.At.X, (int)s.At.Y, s.Size, s.Color, new RColor(s.Color.R, s.Color.G, s.Color.B, (byte)0)); break;
                    // The -90 degrees turn the first corner straight up, as pixel y grows
                    // downwards.
                    case Kind.Star: R.DrawPoly(s.At, s.Sides, s.Size, -90, s.Color); break;
                    case Kind.Box: R.DrawRectangleV(s.At, s.To, s.Color); break;
                    case Kind.Line: R.DrawLineEx(s.At, s.To, s.Size, s.Color); break;
                    case Kind.Cap: R.DrawCircleSector(s.At, s.Size, 0, 360, s.Sides, s.Color); break;
                    case Kind.Text: R.DrawTextEx(font.Font, s.Text!, s.At, s.Size, 0, s.Color); break;
                }
            }
        });
    }

    /// <summary>Settles the scene headless and takes its world shapes in drawing order, in window pixels.</summary>
    private static (Shape[] Shapes, RMesh[] Meshes) collect(string scene, BareFont font)
    {
        var shapes = new List<Shape>();
        var meshes = new List<RMesh>();
        using var host = new HeadlessHost(BareLoop.Width, BareLoop.Height);
        FontMetrics.Current = font;
        host.Host.Scenes.Register("naive", () => EngineScenes.Build(scene));
        host.Host.Scenes.LoadNow("naive");
        host.Step(EngineScenes.SettleFrames);
        // The main camera as a frame's drawing sees it.
        Engine.Camera? main = null;
        // Hooked only after the settling, so the single step below fills it in.
        host.Host.DrawPhase += () => main ??= Engine.Camera.Main;
        host.Step();
        var cam = main ?? throw new InvalidOperationException("the scene has no main camera");
        float k = 1f / cam.UnitsPerPixel;
        var c = cam.Transform.Position;
        // World y grows upwards and pixel y downwards, hence the opposite signs. With 2 units per
        // pixel k is 0.5, and a point 10 units above the camera lands 5 pixels above the window's
        // middle.
        Vector2 px(Vector2 w) => new((w.X - c.X) * k + BareLoop.Width * 0.5f, BareLoop.Height * 0.5f - (w.Y - c.Y) * k);
        static RColor rc(Engine.Color x) => new(Engine.Color.ToByte(x.R), Engine.Color.ToByte(x.G), Engine.Color.ToByte(x.B), Engine.Color.ToByte(x.A));
        foreach (var r in host.Host.Renderers.Sorted())
        {
            // A skipped renderer leaves no shape at all, so hidden ones cost nothing in the
            // measured loop.
            if (!r.IsActiveAndEnabled || r.Color.A <= 0f) continue;
            var m = r.Transform.WorldMatrix;
            switch (r)
            {
                case MeshRenderer mr when mr.DrawnMesh is { } mesh && mesh.Triangles.Count >= 3:
                    meshes.Add(BareLoop.Upload(mesh, Matrix3x2.Identity));
                    // The vertices stay in local units and this matrix does both the world
                    // transform and the mapping of px. Raylib multiplies column vectors, so the
                    // translation sits in the fourth column and M21 and M12 trade places compared
                    // with Matrix3x2. The zero third row flattens the mesh to z 0.
                    shapes.Add(new Shape(Kind.Mesh, default, default, 0, rc(mr.Color), meshes.Count - 1, new Matrix4x4(
                        m.M11 * k, m.M21 * k, 0, (m.M31 - c.X) * k + BareLoop.Width * 0.5f,
                        -m.M12 * k, -m.M22 * k, 0, BareLoop.Height * 0.5f - (m.M32 - c.Y) * k,
                        0, 0, 0, 0,
                        0, 0, 0, 1)));
                    break;
                case SpriteRenderer sr when sr.Sprite is { } sprite:
                {
                    var centre = px(new Vector2(m.M31, m.M32));
                    // Half the drawn width in pixels: a width of 40 at scale 0.5 with k 2 gives
                    // 20. Height is not read, so a box comes out square.
                    float radius = sr.DrawSize.X * 0.5f * r.Transform.LossyScale.X * k;
                    var kind = sprite.Shape switch
                    {
                        SpriteShape.Glow => Kind.Glow,
                        SpriteShape.Star or SpriteShape.Polygon => Kind.Star,
                        SpriteShape.Box or SpriteShape.RoundedBox => Kind.Box,
                        _ => Kind.Circle,
                    };
                    shapes.Add(kind == Kind.Box
                        ? new Shape(kind, centre - new Vector2(radius), new Vector2(radius * 2), 0, rc(sr.Color))
                        : new Shape(kind, centre, default, radius, rc(sr.Color), Sides: sprite.Points));
                    break;
                }
                case LineRenderer lr when lr.Positions.Count >= 2:
                {
                    // World-space lines keep their width and points as given; local ones scale the
                    // width here and have their points transformed in the loop below.
                    float scale = lr.UseWorldSpace ? 1f : lr.Transform.LossyScale.X;
                    float width = lr.StartWidth * scale;
                    var color = rc(lr.StartColor * lr.Color);
                    // As the game's lines: a glowing one lays a strip 2.4 times its width under
                    // itself (flat here, at the middle of the game's fading alpha), a rounded one
                    // ends in discs of as many sides as the game's.
                    float glow = lr.Material.Get(LineRenderer.GlowValue);
                    // A glow of 1 on alpha 200 gives 200 * 0.4 * 0.5 = 40; from 2.5 upwards the
                    // factor stops at one half, here 100.
                    var halo = new RColor(color.R, color.G, color.B, (byte)(color.A * MathF.Min(1f, glow * 0.4f) * 0.5f));
                    // Taken from the width in world units, before k: 20 gives 5 and is raised to
                    // 8, 100 gives 25, 200 gives 50 and is cut to 32.
                    int sides = Math.Clamp((int)(width * 0.25f), 8, 32);
                    for (int i = 0; i + 1 < lr.Positions.Count; i++)
                    {
                        var a = new Vector2(lr.Positions[i].X, lr.Positions[i].Y);
                        var b = new Vector2(lr.Positions[i + 1].X, lr.Positions[i + 1].Y);
                        if (!lr.UseWorldSpace) { a = Vector2.Transform(a, m); b = Vector2.Transform(b, m); }
                        if (glow > 0f) shapes.Add(new Shape(Kind.Line, px(a), px(b), width * 2.4f * k, halo));
                        shapes.Add(new Shape(Kind.Line, px(a), px(b), width * k, color));
                        if (lr.Rounded)
                        {
                            // Only the first segment adds a disc at its start, since every later
                            // start is the previous segment's end. Three points give three discs,
                            // not four.
                            if (i == 0) shapes.Add(new Shape(Kind.Cap, px(a), default, width * 0.5f * k, color, Sides: sides));
                            shapes.Add(new Shape(Kind.Cap, px(b), default, width * 0.5f * k, color, Sides: sides));
                        }
                    }
                    break;
                }
                case TextRenderer tx when tx.Text.Length > 0:
                {
                    float size = tx.FontSize * tx.Transform.LossyScale.Y;
                    var measured = tx.Measure(size);
                    // Centres the text on its transform, then takes the top-left corner DrawTextEx
                    // expects; y is still upwards here, so the top is plus half the height. A text
                    // measuring 100 by 20 at the origin starts at (-50, 10).
                    var at = new Vector2(m.M31 - measured.X / 2, m.M32 + measured.Y / 2);
                    shapes.Add(new Shape(Kind.Text, px(at), default, size * k, rc(tx.Color), Text: tx.Text));
                    break;
                }
            }
        }
        return (shapes.ToArray(), meshes.ToArray());
    }
}
