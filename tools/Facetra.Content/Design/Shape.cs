using Facetra.Content.Geometry;

namespace Facetra.Content.Design;

/// <summary>One coloured outline of an art; later shapes lie over earlier ones.</summary>
public sealed class Shape
{
    public Shape(IReadOnlyList<P> ring, Rgb color)
    {
        Ring = ring;
        Color = color;
    }

    public IReadOnlyList<P> Ring { get; }
    public Rgb Color { get; }

    /// <summary>A hole cuts away what lies under it (the gap inside a ring).</summary>
    public bool IsHole { get; init; }

    /// <summary>How high the inside rises above the outline, per unit of distance: the facets' relief.</summary>
    public double Relief { get; private set; } = 0.45;

    /// <summary>Largest random change of a facet's shade.</summary>
    public double Jitter { get; private set; } = 0.05;

    /// <summary>Shade added along a direction: from -amount at one side of the shape to +amount at the other.</summary>
    public (double Dx, double Dy, double Amount) Gradient { get; private set; }

    public Shape WithRelief(double relief) { Relief = relief; return this; }
    public Shape WithJitter(double jitter) { Jitter = jitter; return this; }
    public Shape Lit(double dx, double dy, double amount) { Gradient = (dx, dy, amount); return this; }

    /// <summary>Even-odd test of a point against the outline.</summary>
    public bool Contains(double x, double y)
    {
        bool inside = false;
        for (int i = 0, j = Ring.Count - 1; i < Ring.Count; j = i++)
        {
            double xi = Ring[i].X, yi = Ring[i].Y, xj = Ring[j].X, yj = Ring[j].Y;
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}

/// <summary>An opaque colour with channels 0..1.</summary>
public readonly record struct Rgb(double R, double G, double B)
{
    /// <summary>From "#RRGGBB".</summary>
    public static Rgb Hex(string hex)
    {
        var h = hex.TrimStart('#');
        return new Rgb(Convert.ToInt32(h[..2], 16) / 255.0, Convert.ToInt32(h[2..4], 16) / 255.0, Convert.ToInt32(h[4..6], 16) / 255.0);
    }

    public static implicit operator Rgb(string hex) => Hex(hex);
}
