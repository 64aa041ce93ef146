using System.Numerics;
using Engine;

namespace Facetra.BenchScenes;

/// <summary>
/// What both loops draw: faceted pictures, their motion per frame, and the thumbnail grid.
/// Everything is a function of the frame number, so the engine scene and the bare loop draw
/// the same picture on the same frame.
/// </summary>
internal static class BenchGeometry
{
    public const int ThumbColumns = 4, ThumbRows = 25, ThumbTriangles = 300;
    public const float ThumbCell = 240f, ThumbSpacing = 16f, ThumbPadding = 24f;
    public const float ViewWidth = 1080f, ViewHeight = 1920f;

    /// <summary>Height of the thumbnail list's content.</summary>
    public static float ThumbContentHeight => 2 * ThumbPadding + ThumbRows * ThumbCell + (ThumbRows - 1) * ThumbSpacing;

    /// <summary>A grid of split cells, two triangles each, centred on the origin; unshared vertices.</summary>
    public static Mesh Facets(int cols, int rows, float width, float height, int seed)
    {
        var mesh = new Mesh();
        var rng = new Random(seed);
        float cw = width / cols, ch = height / rows;
        float baseHue = (float)rng.NextDouble();
        Span<Vector3> p = stackalloc Vector3[4];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                float x0 = -width / 2 + x * cw, y0 = -height / 2 + y * ch;
                p[0] = new Vector3(x0, y0, 0);
                p[1] = new Vector3(x0 + cw, y0, 0);
                p[2] = new Vector3(x0 + cw, y0 + ch, 0);
                p[3] = new Vector3(x0, y0 + ch, 0);
                float hue = (baseHue + 0.3f * (x + y) / (cols + rows) + (float)rng.NextDouble() * 0.04f) % 1f;
                bool flip = (x + y) % 2 == 0;
                ReadOnlySpan<int> tris = flip ? [0, 1, 2, 0, 2, 3] : [0, 1, 3, 1, 2, 3];
                for (int t = 0; t < 6; t += 3)
                {
                    var c = Color.FromHsv(hue, 0.55f, 0.55f + (float)rng.NextDouble() * 0.4f);
                    for (int k = 0; k < 3; k++)
                    {
                        mesh.Triangles.Add(mesh.Vertices.Count);
                        mesh.Vertices.Add(p[tris[t + k]]);
                        mesh.Colors.Add(c);
                    }
                }
            }
        mesh.MarkDirty();
        return mesh;
    }

    /// <summary>A picture of about that many triangles, 900 units wide.</summary>
    public static Mesh Picture(int triangles)
    {
        int cells = triangles / 2;
        int rows = Math.Max(1, (int)MathF.Round(MathF.Sqrt(cells)));
        int cols = cells / rows;
        return Facets(cols, rows, 900f, 900f, 11);
    }

    /// <summary>The picture's zoom and pan on a frame, as a pinching player would move it.</summary>
    public static Matrix3x2 PictureMotion(int frame)
    {
        float s = 1f + 0.2f * MathF.Sin(frame * 0.021f);
        return Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(60f * MathF.Sin(frame * 0.013f), 40f * MathF.Cos(frame * 0.017f));
    }

    /// <summary>The list's vertical scroll position on a frame (1 = top), running the whole list back and forth.</summary>
    public static float ScrollPosition(int frame) => 0.5f + 0.5f * MathF.Cos(frame * 0.01f);

    /// <summary>The thumbnail meshes, in the cells' local space.</summary>
    public static Mesh[] Thumbnails()
    {
        var meshes = new Mesh[ThumbColumns * ThumbRows];
        int rows = 15, cols = ThumbTriangles / 2 / rows;
        for (int i = 0; i < meshes.Length; i++) meshes[i] = Facets(cols, rows, ThumbCell, ThumbCell, 100 + i);
        return meshes;
    }

    /// <summary>Centre of a thumbnail cell in world units with the list scrolled to a position.</summary>
    public static Vector2 ThumbCentre(int index, float scrollPosition)
    {
        int r = index / ThumbColumns, c = index % ThumbColumns;
        float hidden = ThumbContentHeight - ViewHeight;
        float contentTop = ViewHeight / 2 + (1f - scrollPosition) * hidden;
        float x = -ViewWidth / 2 + ThumbPadding + c * (ThumbCell + ThumbSpacing) + ThumbCell / 2;
        float y = contentTop - (ThumbPadding + r * (ThumbCell + ThumbSpacing) + ThumbCell / 2);
        return new Vector2(x, y);
    }
}
