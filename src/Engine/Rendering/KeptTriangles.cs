using System.Numerics;

namespace Engine;

/// <summary>
/// A run of world triangles the drawer keeps from frame to frame: the kept shapes of renderers
/// that follow one another in the drawing order, as parts one after the other. <see cref="Version"/>
/// moves whenever the run's triangles do, so a backend may keep them uploaded until then.
/// </summary>
public sealed class KeptTriangles
{
    private KeptShape[] parts = new KeptShape[16];
    private int[] stamps = new int[16];
    private int count, cursor;
    private bool changed;

    /// <summary>Corners in all the parts.</summary>
    public int Count { get; private set; }
    public int Version { get; private set; }
    public int Parts => count;
    public ReadOnlySpan<Vector2> PartPoints(int i) => parts[i].Points;
    public ReadOnlySpan<Color> PartColors(int i) => parts[i].Colors;

    internal int LastFrame { get; private set; }
    /// <summary>Corners added since <see cref="Start"/>.</summary>
    internal int Corners { get; private set; }

    internal void Start(int frame)
    {
        changed = false;
        LastFrame = frame;
        cursor = 0;
        Corners = 0;
    }

    /// <summary>The next part: the run changes unless it is the shape, unchanged, that stood here last time.</summary>
    internal void Add(KeptShape shape)
    {
        Corners += shape.Corners;
        if (!changed && cursor < count && ReferenceEquals(parts[cursor], shape) && stamps[cursor] == shape.Stamp)
        {
            cursor++;
            return;
        }
        changed = true;
        if (cursor == parts.Length)
        {
            Array.Resize(ref parts, parts.Length * 2);
            Array.Resize(ref stamps, stamps.Length * 2);
        }
        parts[cursor] = shape;
        stamps[cursor] = shape.Stamp;
        cursor++;
    }

    /// <summary>Lets go of the shapes, for the run to be taken up again by others; its next triangles move its version.</summary>
    internal void Release()
    {
        Array.Clear(parts, 0, count);
        count = 0;
        Count = 0;
        Version++;
    }

    internal void Finish()
    {
        if (!changed && cursor == count) return;
        // Shapes beyond the new end are let go.
        Array.Clear(parts, cursor, Math.Max(0, count - cursor));
        count = cursor;
        Count = Corners;
        Version++;
    }
}
