namespace Facetra.Content.Geometry;

/// <summary>
/// Turns overlapping outlines into a plane graph on the integer grid: crossings become shared
/// vertices (rounded), vertices lying on or hugging a segment split it, near-coincident vertices
/// merge. A segment keeps the "kept" flag of any line it came from.
/// </summary>
public static class Noder
{
    public readonly record struct Seg(P A, P B, bool Kept);

    /// <summary>Vertices closer than this are one vertex.</summary>
    public const double MergeDistance = 12.0;

    /// <summary>A vertex this close to a segment's inside splits it (so no vertex hugs an edge).</summary>
    public const double HugDistance = 5.0;

    /// <summary>Within this distance of a crowded spot, a vertex merges with one up to the spot's distance away.</summary>
    public const double SpotReach = 3.0;

    public static List<Seg> Node(IEnumerable<Seg> input, IReadOnlyCollection<P> extraPoints, IReadOnlyList<(P At, double Distance)>? crowded = null)
    {
        var segs = normalise(input);
        crowded ??= Array.Empty<(P, double)>();
        for (int round = 0; round < 40; round++)
        {
            bool changed = mergeClose(segs, extraPoints, crowded);
            changed |= splitAtVertices(segs, extraPoints);
            changed |= splitAtCrossings(segs);
            segs = normalise(segs);
            if (!changed) break;
        }
        return segs;
    }

    private static List<Seg> normalise(IEnumerable<Seg> input)
    {
        var map = new Dictionary<(P, P), bool>();
        foreach (var s in input)
        {
            if (s.A == s.B) continue;
            var key = less(s.A, s.B) ? (s.A, s.B) : (s.B, s.A);
            map[key] = map.TryGetValue(key, out var k) ? k || s.Kept : s.Kept;
        }
        return map.Select(kv => new Seg(kv.Key.Item1, kv.Key.Item2, kv.Value)).OrderBy(s => s.A.X).ThenBy(s => s.A.Y).ThenBy(s => s.B.X).ThenBy(s => s.B.Y).ToList();
    }

    private static bool less(P a, P b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);

    private static List<P> vertices(List<Seg> segs, IEnumerable<P> extra)
    {
        var set = new HashSet<P>(extra);
        foreach (var s in segs) { set.Add(s.A); set.Add(s.B); }
        return set.OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
    }

    private static bool mergeClose(List<Seg> segs, IReadOnlyCollection<P> extra, IReadOnlyList<(P At, double Distance)> crowded)
    {
        var verts = vertices(segs, extra);
        var to = new Dictionary<P, P>();
        double reach = crowded.Select(c => c.Distance).Append(MergeDistance).Max();
        double distanceAt(P v) => crowded.Where(c => P.Dist(c.At, v) <= SpotReach).Select(c => c.Distance).Append(MergeDistance).Max();
        for (int i = 0; i < verts.Count; i++)
        {
            if (to.ContainsKey(verts[i])) continue;
            for (int j = i + 1; j < verts.Count; j++)
            {
                if (verts[j].X - verts[i].X > reach) break;
                double d = Math.Max(distanceAt(verts[i]), distanceAt(verts[j]));
                if (!to.ContainsKey(verts[j]) && P.Dist(verts[i], verts[j]) < d) to[verts[j]] = verts[i];
            }
        }
        if (to.Count == 0) return false;
        for (int i = 0; i < segs.Count; i++)
        {
            var s = segs[i];
            segs[i] = new Seg(to.GetValueOrDefault(s.A, s.A), to.GetValueOrDefault(s.B, s.B), s.Kept);
        }
        return true;
    }

    private static bool splitAtVertices(List<Seg> segs, IReadOnlyCollection<P> extra)
    {
        var verts = vertices(segs, extra);
        bool changed = false;
        for (int i = 0; i < segs.Count; i++)
        {
            var s = segs[i];
            foreach (var v in verts)
            {
                if (v == s.A || v == s.B) continue;
                if (v.X < Math.Min(s.A.X, s.B.X) - 2 || v.X > Math.Max(s.A.X, s.B.X) + 2) continue;
                if (P.SegmentDistance(v, s.A, s.B) >= HugDistance) continue;
                // Only a vertex beside the inside of the segment, not one near an end (merging handles those).
                if (P.Dist(v, s.A) < MergeDistance || P.Dist(v, s.B) < MergeDistance) continue;
                segs[i] = new Seg(s.A, v, s.Kept);
                segs.Add(new Seg(v, s.B, s.Kept));
                changed = true;
                s = segs[i];
            }
        }
        return changed;
    }

    private static bool splitAtCrossings(List<Seg> segs)
    {
        bool changed = false;
        for (int i = 0; i < segs.Count; i++)
        {
            for (int j = i + 1; j < segs.Count; j++)
            {
                var a = segs[i];
                var b = segs[j];
                if (!P.ProperCross(a.A, a.B, b.A, b.B)) continue;
                var x = P.RoundedIntersection(a.A, a.B, b.A, b.B);
                segs[i] = new Seg(a.A, x, a.Kept);
                segs.Add(new Seg(x, a.B, a.Kept));
                segs[j] = new Seg(b.A, x, b.Kept);
                segs.Add(new Seg(x, b.B, b.Kept));
                changed = true;
            }
        }
        return changed;
    }
}
