/*
 * Builds a triangulation in three stages. Triangulate first stores the constraints as edges, then
 * adds the remaining point pairs, shortest first, wherever blocked finds no obstacle. It next
 * reads the triangles off the adjacency sets, keeping those that emptyTriangle accepts. Last,
 * flipToDelaunay rewrites that list in place, swapping shared edges that fail the circle test but
 * leaving constraint edges alone. Points are handled by index throughout, and the orientation and
 * circle tests use integers, so no tolerance is involved.
 */
namespace Facetra.Content.Geometry;

/// <summary>
/// Constrained Delaunay triangulation of integer points: the constraint segments are edges of the
/// result, no triangle has a vertex on its edges, and no point is added. Meant for a few hundred points.
/// </summary>
public static class Triangulator
{
    /// <summary>Triangles as counter-clockwise index triples over <paramref name="points"/>.</summary>
    public static List<(int A, int B, int C)> Triangulate(IReadOnlyList<P> points, IEnumerable<(int A, int B)> constraints)
    {
        int n = points.Count;
        var fixedEdges = new HashSet<long>();
        var edges = new List<(int, int)>();
        var adjacent = new HashSet<int>[n];
        for (int i = 0; i < n; i++) adjacent[i] = new HashSet<int>();

        void add(int a, int b)
        {
            edges.Add((a, b));
            adjacent[a].Add(b);
            adjacent[b].Add(a);
        }

        // Constraints skip the blocked test, so the caller must pass segments that neither cross
        // each other nor run through another point.
        foreach (var (a, b) in constraints)
        {
            // Drops zero-length segments and repeats; (1, 2) and (2, 1) count as the same edge.
            if (a == b || adjacent[a].Contains(b)) continue;
            fixedEdges.Add(Key(a, b));
            add(a, b);
        }

        // Greedy: shortest candidate edges first, each kept when it crosses nothing and passes through no point.
        var candidates = new List<(long len, int a, int b)>();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                if (!adjacent[i].Contains(j)) candidates.Add((P.Dist2(points[i], points[j]), i, j));
        // Sort is not stable, so equal lengths are ordered by index to give the same result on
        // every run.
        candidates.Sort((x, y) => x.len != y.len ? x.len.CompareTo(y.len) : x.a != y.a ? x.a.CompareTo(y.a) : x.b.CompareTo(y.b));
        foreach (var (_, a, b) in candidates)
        {
            if (blocked(points, edges, a, b)) continue;
            add(a, b);
        }

        var triangles = new List<(int, int, int)>();
        for (int a = 0; a < n; a++)
        {
            foreach (int b in adjacent[a])
            {
                // Requiring a < b < c finds each triangle once instead of once per ordering of its
                // corners.
                if (b <= a) continue;
                foreach (int c in adjacent[b])
                {
                    if (c <= b || !adjacent[a].Contains(c)) continue;
                    // Three mutually joined points may still surround others; such a cycle is not
                    // a face and would overlap the smaller triangles inside it.
                    if (emptyTriangle(points, a, b, c)) triangles.Add(ccw(points, a, b, c));
                }
            }
        }
        flipToDelaunay(points, triangles, fixedEdges);
        return triangles;
    }

    /// <summary>
    /// Direction-free edge key with the smaller index in the high 32 bits: Key(5, 2) and Key(2, 5)
    /// both give 2 * 2^32 + 5. flipToDelaunay unpacks it again, so the layout must match there.
    /// </summary>
    public static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static bool blocked(IReadOnlyList<P> p, List<(int, int)> edges, int a, int b)
    {
        P pa = p[a], pb = p[b];
        for (int i = 0; i < p.Count; i++)
            if (i != a && i != b && P.OnOpenSegment(p[i], pa, pb)) return true;
        foreach (var (c, d) in edges)
        {
            if (c == a || c == b || d == a || d == b) continue;
            if (P.ProperCross(pa, pb, p[c], p[d])) return true;
        }
        return false;
    }

    private static bool emptyTriangle(IReadOnlyList<P> p, int a, int b, int c)
    {
        long area = P.Cross(p[a], p[b], p[c]);
        if (area == 0) return false;
        for (int i = 0; i < p.Count; i++)
        {
            if (i == a || i == b || i == c) continue;
            long d1 = P.Cross(p[a], p[b], p[i]), d2 = P.Cross(p[b], p[c], p[i]), d3 = P.Cross(p[c], p[a], p[i]);
            // The comparisons include zero, so a point on an edge also rejects the triangle; the
            // signs follow the winding of a, b, c.
            if (area > 0 ? d1 >= 0 && d2 >= 0 && d3 >= 0 : d1 <= 0 && d2 <= 0 && d3 <= 0) return false;
        }
        return true;
    }

    private static (int, int, int) ccw(IReadOnlyList<P> p, int a, int b, int c) => P.Cross(p[a], p[b], p[c]) > 0 ? (a, b, c) : (a, c, b);

    /// <summary>d lies strictly inside the circle through the counter-clockwise a, b, c.</summary>
    private static bool inCircle(P a, P b, P c, P d)
    {
        long adx = a.X - d.X, ady = a.Y - d.Y, bdx = b.X - d.X, bdy = b.Y - d.Y, cdx = c.X - d.X, cdy = c.Y - d.Y;
        Int128 ad = adx * adx + ady * ady, bd = bdx * bdx + bdy * bdy, cd = cdx * cdx + cdy * cdy;
        // Int128 is needed because the terms are of fourth degree: offsets near 100000 already
        // give about 2e20, beyond long. For (0,0), (2,0), (0,2), d = (1,1) yields 8, inside; d =
        // (2,2) yields 0, on the circle, so a square's diagonal is not flipped back and forth.
        Int128 det = (Int128)adx * (bdy * cd - bd * cdy) - (Int128)ady * (bdx * cd - bd * cdx) + ad * (bdx * cdy - bdy * cdx);
        return det > 0;
    }

    private static void flipToDelaunay(IReadOnlyList<P> p, List<(int A, int B, int C)> tris, HashSet<long> fixedEdges)
    {
        // Each pass makes at most one flip and rebuilds the edge map, so the guard caps the number
        // of flips.
        for (int guard = 0; guard < 100000; guard++)
        {
            var byEdge = new Dictionary<long, List<int>>();
            for (int t = 0; t < tris.Count; t++)
            {
                var (a, b, c) = tris[t];
                foreach (var k in new[] { Key(a, b), Key(b, c), Key(c, a) })
                {
                    if (!byEdge.TryGetValue(k, out var list)) byEdge[k] = list = new List<int>(2);
                    list.Add(t);
                }
            }
            bool flipped = false;
            foreach (var (k, list) in byEdge.OrderBy(e => e.Key))
            {
                // An edge with one triangle is on the outer boundary and has no partner to flip
                // with.
                if (list.Count != 2 || fixedEdges.Contains(k)) continue;
                int u = (int)(k >> 32), v = (int)(k & 0xffffffff);
                int a = third(tris[list[0]], u, v), b = third(tris[list[1]], u, v);
                // inCircle's sign is only meaningful for counter-clockwise corners, hence the
                // reordering.
                var t0 = ccw(p, u, v, a);
                if (!inCircle(p[t0.Item1], p[t0.Item2], p[t0.Item3], p[b])) continue;
                // The new diagonal a-b must lie inside the quad: u and v on opposite sides of it.
                long s1 = P.Cross(p[a], p[b], p[u]), s2 = P.Cross(p[a], p[b], p[v]);
                if (!((s1 > 0 && s2 < 0) || (s1 < 0 && s2 > 0))) continue;
                int i0 = Math.Max(list[0], list[1]), i1 = Math.Min(list[0], list[1]);
                // The higher index goes first; removing 3 before 7 would shift the latter to 6.
                tris.RemoveAt(i0);
                tris.RemoveAt(i1);
                tris.Add(ccw(p, a, b, u));
                tris.Add(ccw(p, a, b, v));
                flipped = true;
                // The indices in byEdge are stale after the removals, so the scan must restart.
                break;
            }
            if (!flipped) return;
        }
    }

    /// <summary>
    /// Expects u and v to be two corners of t, and returns the remaining one.
    /// </summary>
    private static int third((int A, int B, int C) t, int u, int v) =>
        t.A != u && t.A != v ? t.A : t.B != u && t.B != v ? t.B : t.C;
}
