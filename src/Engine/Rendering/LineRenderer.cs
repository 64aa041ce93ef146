using System.Numerics;

namespace Engine;

/// <summary>
/// A polyline of a width, coloured from start to end. Its material value <see cref="GlowValue"/>
/// makes it glow: a soft halo 2.4 times its width under it, brighter as the value grows (0: none).
/// </summary>
public sealed class LineRenderer : Renderer
{
    public LineRenderer() : base(KeptCorners) { }

    // A straight line with its halo.
    private const int KeptCorners = 24;

    /// <summary>Name of the material value that sets how strongly the line glows.</summary>
    public const string GlowValue = "glow";

    public List<Vector3> Positions { get; } = new();
    /// <summary>Points are world positions; otherwise local to the object.</summary>
    public bool UseWorldSpace { get; set; }
    public float StartWidth { get; set; } = 4f;
    public float EndWidth { get; set; } = 4f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Loop { get; set; }
    /// <summary>Round joints and caps; setting it makes room for a straight rounded line's triangles, so its first drawing makes nothing new.</summary>
    public bool Rounded
    {
        get => rounded;
        set
        {
            rounded = value;
            reserveKept();
        }
    }
    private bool rounded;

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        reserveKept();
    }

    private void reserveKept()
    {
        if (rounded) Kept.Reserve(LineStrip.RoundedCorners(2, StartWidth, true));
    }

    public float Width { set { StartWidth = value; EndWidth = value; } }

    public void SetPositions(params Vector3[] points)
    {
        Positions.Clear();
        Positions.AddRange(points);
    }
}
