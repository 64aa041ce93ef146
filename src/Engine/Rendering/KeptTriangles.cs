using System.Numerics;

namespace Engine;

/// <summary>
/// A run of world triangles the drawer keeps from frame to frame: the kept shapes of renderers
/// that follow one another in the drawing order, one after the other. <see cref="Version"/>
/// moves whenever the triangles do, so a backend may keep them uploaded until then.
/// </summary>
public sealed class KeptTriangles
{
    private Vector2[] points = Array.Empty<Vector2>();
    private Color[] colors = Array.Empty<Color>();

    public int Count { get; private set; }
    public int Version { get; private set; }
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, Count);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Count);

    internal void Clear()
    {
        Count = 0;
        Version++;
    }

    internal void Add(ReadOnlySpan<Vector2> p, ReadOnlySpan<Color> c)
    {
        int n = Count + p.Length;
        if (n > points.Length)
        {
            int size = Math.Max(Math.Max(n, 48), points.Length * 2);
            Array.Resize(ref points, size);
            Array.Resize(ref colors, size);
        }
        p.CopyTo(points.AsSpan(Count));
        c.CopyTo(colors.AsSpan(Count));
        Count = n;
    }
}
