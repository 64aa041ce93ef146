using System.Numerics;

namespace Engine;

/// <summary>A polyline of a width, coloured from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions { get; } = new();
    /// <summary>Points are world positions; otherwise local to the object.</summary>
    public bool UseWorldSpace { get; set; }
    public float StartWidth { get; set; } = 4f;
    public float EndWidth { get; set; } = 4f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }
    /// <summary>Round joints and caps.</summary>
    public bool Rounded { get; set; }

    public float Width { set { StartWidth = value; EndWidth = value; } }

    public void SetPositions(params Vector3[] points)
    {
        Positions.Clear();
        Positions.AddRange(points);
    }
}

/// <summary>Leaves a fading line behind its moving object.</summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Pos, float Time)> points = new();

    /// <summary>Seconds a point stays.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 8f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float MinVertexDistance { get; set; } = 2f;
    public bool Emitting { get; set; } = true;

    public IReadOnlyList<(Vector3 Pos, float Time)> Points => points;

    public void Clear() => points.Clear();

    protected override void LateUpdate()
    {
        float now = (float)SceneObject.Host.Time.Time;
        points.RemoveAll(p => now - p.Time > Lifetime);
        if (!Emitting) return;
        var pos = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Pos, pos) >= MinVertexDistance)
            points.Add((pos, now));
    }
}
