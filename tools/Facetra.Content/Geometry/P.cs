namespace Facetra.Content.Geometry;

/// <summary>An integer point of an art; every test on it is exact.</summary>
public readonly record struct P(int X, int Y)
{
    public static P operator +(P a, P b) => new(a.X + b.X, a.Y + b.Y);
    public static P operator -(P a, P b) => new(a.X - b.X, a.Y - b.Y);

    /// <summary>Twice the signed area of (a, b, c): positive when counter-clockwise.</summary>
    public static long Cross(P a, P b, P c) => (long)(b.X - a.X) * (c.Y - a.Y) - (long)(b.Y - a.Y) * (c.X - a.X);

    public static long Dist2(P a, P b) => (long)(a.X - b.X) * (a.X - b.X) + (long)(a.Y - b.Y) * (a.Y - b.Y);

    public static double Dist(P a, P b) => Math.Sqrt(Dist2(a, b));

    /// <summary>v lies on the open segment a-b (collinear and strictly between the ends).</summary>
    public static bool OnOpenSegment(P v, P a, P b)
    {
        if (v == a || v == b || Cross(a, b, v) != 0) return false;
        return Math.Min(a.X, b.X) <= v.X && v.X <= Math.Max(a.X, b.X)
            && Math.Min(a.Y, b.Y) <= v.Y && v.Y <= Math.Max(a.Y, b.Y);
    }

    /// <summary>The open segments a-b and c-d cross at one point inside both.</summary>
    public static bool ProperCross(P a, P b, P c, P d)
    {
        long d1 = Cross(a, b, c), d2 = Cross(a, b, d), d3 = Cross(c, d, a), d4 = Cross(c, d, b);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    /// <summary>Distance from v to the segment a-b.</summary>
    public static double SegmentDistance(P v, P a, P b)
    {
        double dx = b.X - a.X, dy = b.Y - a.Y, len2 = dx * dx + dy * dy;
        if (len2 == 0) return Dist(v, a);
        double t = Math.Clamp(((v.X - a.X) * dx + (v.Y - a.Y) * dy) / len2, 0, 1);
        double px = a.X + t * dx - v.X, py = a.Y + t * dy - v.Y;
        return Math.Sqrt(px * px + py * py);
    }

    /// <summary>Where the lines a-b and c-d meet, rounded to the grid (call only for crossing segments).</summary>
    public static P RoundedIntersection(P a, P b, P c, P d)
    {
        double x1 = a.X, y1 = a.Y, x2 = b.X, y2 = b.Y, x3 = c.X, y3 = c.Y, x4 = d.X, y4 = d.Y;
        double den = (x1 - x2) * (y3 - y4) - (y1 - y2) * (x3 - x4);
        double t = ((x1 - x3) * (y3 - y4) - (y1 - y3) * (x3 - x4)) / den;
        return new P((int)Math.Round(x1 + t * (x2 - x1)), (int)Math.Round(y1 + t * (y2 - y1)));
    }

    /// <summary>The smallest angle of the triangle, in degrees.</summary>
    public static double MinAngle(P a, P b, P c)
    {
        static double at(P o, P x, P y)
        {
            double ux = x.X - o.X, uy = x.Y - o.Y, vx = y.X - o.X, vy = y.Y - o.Y;
            return Math.Abs(Math.Atan2(ux * vy - uy * vx, ux * vx + uy * vy)) * 180 / Math.PI;
        }
        return Math.Min(at(a, b, c), Math.Min(at(b, c, a), at(c, a, b)));
    }

    public override string ToString() => X + "," + Y;
}
