using System.Numerics;

namespace Engine;

/// <summary>
/// Vertex-coloured triangles. Edit the lists, then <see cref="MarkDirty"/>: backends keep an
/// uploaded copy of a mesh and send it again only when the version changed, so drawing an
/// unchanged mesh (moved, scaled or scrolled as it may be) costs no work per vertex.
/// </summary>
public sealed class Mesh : IDisposable
{
    private int boundsVersion = -1;
    private Rect bounds;

    public List<Vector3> Vertices { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<int> Triangles { get; } = new();
    public int Version { get; private set; }

    /// <summary>True after <see cref="Dispose"/>: backends have let go of their copies and draw it no more.</summary>
    public bool IsDisposed { get; private set; }

    public void Clear()
    {
        Vertices.Clear(); Colors.Clear(); Triangles.Clear();
        MarkDirty();
    }

    public void MarkDirty() => Version++;

    /// <summary>Lets backends free what they keep of this mesh (its buffers on the graphics card).</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Version++;
    }

    /// <summary>Bounds of the vertices in the mesh's own space, kept until the version changes.</summary>
    public Rect Bounds
    {
        get
        {
            if (boundsVersion == Version) return bounds;
            boundsVersion = Version;
            bounds = default;
            if (Vertices.Count == 0) return bounds;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in Vertices)
            {
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            }
            bounds = new Rect(minX, minY, maxX - minX, maxY - minY);
            return bounds;
        }
    }
}
