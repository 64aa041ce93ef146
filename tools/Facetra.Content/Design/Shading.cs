/*
 * Gives each triangle a brightness between 0.3 and 1. Shade first finds from shared edges which
 * lines bound each shape, then raises every corner by its distance to those lines and compares the
 * tilt of the raised facet with the light. The shape's gradient and a small change from hash come
 * last. The points arrive already moved by shift, while the shapes' rings are still in design
 * coordinates.
 */
using Facetra.Content.Geometry;

namespace Facetra.Content.Design;

/// <summary>
/// Depth shades: every colour area is lifted into a low relief (its outline at height 0, inner
/// corners higher the farther they lie from it) and each facet is lit from the upper left.
/// </summary>
public static class Shading
{
    private static readonly (double X, double Y, double Z) light = norm((-0.45, 0.55, 0.70));

    public static double[] Shade(ArtDesign design, IReadOnlyList<P> points, IReadOnlyList<(int A, int B, int C, int S)> tris, P shift)
    {
        // Edges where the shape changes (or the art ends) bound each colour area.
        var owners = new Dictionary<long, List<int>>();
        for (int t = 0; t < tris.Count; t++)
            foreach (var k in edgeKeys(tris[t]))
            {
                if (!owners.TryGetValue(k, out var l)) owners[k] = l = new List<int>(2);
                l.Add(tris[t].S);
            }
        var outline = new Dictionary<int, List<(P, P)>>();
        foreach (var (k, l) in owners)
        {
            // Two triangles of one shape make an inner edge, creases included; a lone owner means
            // the art ends there.
            if (l.Count == 2 && l[0] == l[1]) continue;
            var seg = (points[(int)(k >> 32)], points[(int)(k & 0xffffffff)]);
            foreach (var s in l.Distinct())
            {
                if (!outline.TryGetValue(s, out var list)) outline[s] = list = new List<(P, P)>();
                list.Add(seg);
            }
        }

        var result = new double[tris.Count];
        for (int t = 0; t < tris.Count; t++)
        {
            var tri = tris[t];
            var shape = design.Shapes[tri.S];
            var edges = outline.GetValueOrDefault(tri.S) ?? new List<(P, P)>();
            // With relief 0.45 a corner 20 away from the outline rises to 9; a corner on the
            // outline stays at 0.
            double h(int i) => edges.Count == 0 ? 0 : edges.Min(e => P.SegmentDistance(points[i], e.Item1, e.Item2)) * shape.Relief;
            P a = points[tri.A], b = points[tri.B], c = points[tri.C];
            double ha = h(tri.A), hb = h(tri.B), hc = h(tri.C);
            var u = (b.X - a.X, b.Y - a.Y, hb - ha);
            var v = (c.X - a.X, c.Y - a.Y, hc - ha);
            var n = norm((u.Item2 * v.Item3 - u.Item3 * v.Item2, u.Item3 * v.Item1 - u.Item1 * v.Item3, (double)u.Item1 * v.Item2 - (double)u.Item2 * v.Item1));
            // The corners may run either way round, so a normal that points down is turned up.
            if (n.Z < 0) n = (-n.X, -n.Y, -n.Z);
            double lit = Math.Max(0, n.X * light.X + n.Y * light.Y + n.Z * light.Z);
            // A flat facet has lit at about 0.70, which gives a shade of about 0.81.
            double shade = 0.36 + 0.64 * lit;

            // Takes the shift off again, so that d can be compared with the span of the ring.
            double cx = (a.X + b.X + c.X) / 3.0 - shift.X, cy = (a.Y + b.Y + c.Y) / 3.0 - shift.Y;
            var g = shape.Gradient;
            if (g.Amount != 0)
            {
                var (minD, maxD) = span(shape, g.Dx, g.Dy);
                double d = cx * g.Dx + cy * g.Dy;
                // Maps d across the shape's span to -1..1, with 0 in the middle; a span of no
                // width adds nothing.
                shade += g.Amount * (maxD > minD ? 2 * (d - minD) / (maxD - minD) - 1 : 0);
            }
            shade += shape.Jitter * (2 * hash(a, b, c) - 1);
            result[t] = Math.Clamp(shade, 0.3, 1.0);
        }
        return result;
    }

    private static (double, double) span(Shape s, double dx, double dy)
    {
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var p in s.Ring) { double d = p.X * dx + p.Y * dy; lo = Math.Min(lo, d); hi = Math.Max(hi, d); }
        return (lo, hi);
    }

    private static IEnumerable<long> edgeKeys((int A, int B, int C, int S) t)
    {
        yield return Triangulator.Key(t.A, t.B);
        yield return Triangulator.Key(t.B, t.C);
        yield return Triangulator.Key(t.C, t.A);
    }

    /// <summary>A stable value in 0..1 from the triangle's corners, whatever their order.</summary>
    private static double hash(P a, P b, P c)
    {
        var ps = new[] { a, b, c }.OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        ulong h = 1469598103934665603UL;
        foreach (var p in ps)
        {
            h = (h ^ (uint)p.X) * 1099511628211UL;
            h = (h ^ (uint)p.Y) * 1099511628211UL;
        }
        // Keeps the top 53 bits, as many as a double holds exactly, so the result stays below 1.
        return (h >> 11) / (double)(1UL << 53);
    }

    /// <summary>
    /// Scales to length 1, so that the dot product with the light is a cosine; a zero vector
    /// becomes straight up instead of dividing by zero.
    /// </summary>
    private static (double X, double Y, double Z) norm((double X, double Y, double Z) v)
    {
        double l = Math.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        return l == 0 ? (0, 0, 1) : (v.X / l, v.Y / l, v.Z / l);
    }
}
