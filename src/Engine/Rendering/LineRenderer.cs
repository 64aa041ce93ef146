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
