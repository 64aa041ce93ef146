using System.Numerics;

namespace Engine;

/// <summary>
/// Vertex-coloured triangles. Edit the lists, then <see cref="MarkDirty"/>: the backend
/// rebuilds what it keeps of a mesh only when the version changed.
/// </summary>
public sealed class Mesh
{
    public List<Vector3> Vertices { get; } = new();
    public List<Color> Colors { get; } = new();
    public List<int> Triangles { get; } = new();
    public int Version { get; private set; }

    public void Clear()
    {
        Vertices.Clear(); Colors.Clear(); Triangles.Clear();
        MarkDirty();
    }

    public void MarkDirty() => Version++;

    public Rect Bounds
    {
        get
        {
            if (Vertices.Count == 0) return default;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in Vertices)
            {
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            }
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }
}
