using System.Numerics;
using Engine;
using Engine.UI;

namespace Facetra.NumberGame;

/// <summary>
/// Draws a <see cref="FireworksShow"/> over its rect: each spark a small diamond stretched along
/// its flight, its tail fainter than its head, all in one call. The show starts over whenever
/// the graphic is shown and moves on the game clock.
/// </summary>
public sealed class FireworksGraphic : Graphic
{
    private const float SparkWidth = 12f;
    private const float SparkLength = 18f;
    // Seconds of flight the streak trails behind a spark.
    private const float Trail = 0.15f;

    [NonCopied] private readonly Vector2[] points = new Vector2[FireworksShow.Capacity * 6];
    [NonCopied] private readonly Color[] colours = new Color[FireworksShow.Capacity * 6];

    public FireworksShow Show { get; set; } = null!;

    protected override void OnEnable() => Show?.Restart();

    protected override void Update() => Show?.Step(Time.DeltaTime);

    protected override void OnDraw(IDrawContext ctx, Color color)
    {
        if (Show == null) return;
        var m = WorldMatrix;
        var sparks = Show.Sparks;
        int k = 0;
        for (int i = 0; i < sparks.Length; i++)
        {
            ref readonly var s = ref sparks[i];
            if (!s.Alive) continue;
            float alpha = s.Alpha * color.A;
            if (alpha <= 0f) continue;
            float speed = s.Velocity.Length();
            var along = speed > 1e-3f ? s.Velocity / speed : Vector2.UnitY;
            var across = new Vector2(-along.Y, along.X) * (SparkWidth * 0.5f);
            var head = s.Position + along * (SparkLength * 0.5f);
            var tail = s.Position - along * (SparkLength * 0.5f + speed * Trail);
            var c = new Color(s.Color.R * color.R, s.Color.G * color.G, s.Color.B * color.B, s.Color.A * alpha);
            var faint = c.WithAlpha(c.A * 0.25f);
            var left = Vector2.Transform(s.Position + across, m);
            var right = Vector2.Transform(s.Position - across, m);
            var h = Vector2.Transform(head, m);
            var t = Vector2.Transform(tail, m);
            put(ref k, h, c); put(ref k, left, c); put(ref k, right, c);
            put(ref k, left, c); put(ref k, t, faint); put(ref k, right, c);
        }
        if (k > 0) ctx.FillTriangles(points.AsSpan(0, k), colours.AsSpan(0, k));
    }

    private void put(ref int k, Vector2 p, Color c)
    {
        points[k] = p;
        colours[k] = c;
        k++;
    }
}
