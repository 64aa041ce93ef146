using System.Numerics;

namespace Engine;

/// <summary>
/// Drawing primitives in world units (y up). The window backend implements them; the engine
/// turns sprites, meshes, lines, texts and UI graphics into these calls.
/// </summary>
public interface IDrawContext
{
    /// <summary>Triangles, three points per triangle, one colour per point.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    void Line(Vector2 a, Vector2 b, float width, Color color);
    /// <summary>Text whose top-left corner is at position, unrotated; size is the line height.</summary>
    void Text(string text, Vector2 topLeft, float size, Color color);
    /// <summary>Clips later drawing to a world rectangle (intersected with any current clip).</summary>
    void PushClip(Rect world);
    void PopClip();

    /// <summary>
    /// A mesh in its own space placed by a world matrix, vertex colours multiplied by tint.
    /// A backend that keeps meshes uploaded draws it by identity and version; this fallback
    /// hands its triangles, placed, to <see cref="FillTriangles"/>.
    /// </summary>
    void DrawMesh(Mesh mesh, Matrix3x2 world, Color tint) => MeshTriangles.Fill(this, mesh, world, tint);

    /// <summary>
    /// World triangles the drawer keeps between frames, unchanged while their version is. A
    /// backend may keep them uploaded; this fallback hands each part to <see cref="FillTriangles"/>.
    /// </summary>
    void FillKept(KeptTriangles run)
    {
        for (int i = 0; i < run.Parts; i++) FillTriangles(run.PartPoints(i), run.PartColors(i));
    }

    /// <summary>
    /// A picture stretched over a local rect placed by a world matrix, its pixels multiplied by
    /// tint. A backend with textures draws the pixels; this fallback fills the rect with the tint.
    /// </summary>
    void DrawPicture(Picture picture, Matrix3x2 world, Rect local, Color tint) => ShapeDrawing.FillQuad(this, world, local, tint);
}
