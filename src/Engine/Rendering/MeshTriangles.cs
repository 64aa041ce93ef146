using System.Numerics;

namespace Engine;

/// <summary>A mesh's triangles placed in the world, for draw contexts that take only triangles.</summary>
public static class MeshTriangles
{
    [ThreadStatic] private static Vector2[]? points;
    [ThreadStatic] private static Color[]? colors;

    /// <summary>Hands the placed, tinted triangles to the context in one call; a bad index ends them.</summary>
    public static void Fill(IDrawContext ctx, Mesh mesh, Matrix3x2 world, Color tint)
    {
        var tris = mesh.Triangles;
        int n = tris.Count - tris.Count % 3;
        if (n == 0 || mesh.IsDisposed) return;
        if (points == null || points.Length < n)
        {
            points = new Vector2[Math.Max(n, 96)];
            colors = new Color[points.Length];
        }
        var p = points;
        var c = colors!;
        var verts = mesh.Vertices;
        var cols = mesh.Colors;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int vi = tris[i];
            if ((uint)vi >= (uint)verts.Count) break;
            var v = verts[vi];
            p[i] = Vector2.Transform(new Vector2(v.X, v.Y), world);
            c[i] = (vi < cols.Count ? cols[vi] : Color.White) * tint;
            count = i + 1;
        }
        count -= count % 3;
        if (count > 0) ctx.FillTriangles(p.AsSpan(0, count), c.AsSpan(0, count));
    }
}
