using System.Numerics;

namespace Engine;

/// <summary>Leaves a fading line behind its moving object.</summary>
public sealed class TrailRenderer : Renderer
{
    // Points a lifetime holds at 60 frames a second.
    private const float FramesPerSecond = 60f;

    private readonly List<(Vector3 Pos, float Time)> points = new(capacity(0.5f));
    private float lifetime = 0.5f;

    /// <summary>Seconds a point stays; room for that many seconds of points is made now, not in the first flight.</summary>
    public float Lifetime
    {
        get => lifetime;
        set
        {
            lifetime = value;
            points.EnsureCapacity(capacity(value));
        }
    }

    private static int capacity(float seconds) => seconds > 0 && seconds < 10 ? (int)MathF.Ceiling(seconds * FramesPerSecond) + 2 : 0;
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
        // Points age in order: the expired ones are at the front.
        int expired = 0;
        while (expired < points.Count && now - points[expired].Time > Lifetime) expired++;
        if (expired > 0) points.RemoveRange(0, expired);
        if (!Emitting) return;
        var pos = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Pos, pos) >= MinVertexDistance)
            points.Add((pos, now));
    }
}
