/*
 * Turns an art's outlines, creases and points into centred, shaded triangles. Build nodes the
 * lines, then loops: triangulate, label each triangle with the shape seen there, drop lines that
 * separate nothing and, once no line goes, let splitForSlivers add corners for another round. The
 * lines and the list of added corners carry over between rounds; points, triangles and labels are
 * made afresh, so indices hold only within one round. After the loop only visible triangles are
 * kept, moved and shaded.
 */
using Facetra.Content.Geometry;

namespace Facetra.Content.Design;

/// <summary>
/// Outlines are noded into one plane graph and triangulated with their edges kept. Edges that end up
/// with the same shape on both sides (hidden parts of lower shapes) are dropped, with the corners
/// only they needed, and the rest triangulated again, until nothing more goes.
/// </summary>
public static class ArtBuilder
{
    /// <summary>Builds the art; a vertex at a crowded spot (design coordinates) merges with any other within the spot's distance.</summary>
    public static BuiltArt Build(ArtDesign design, IReadOnlyList<(P At, double Distance)>? crowded = null)
    {
        var input = new List<Noder.Seg>();
        foreach (var s in design.Shapes)
            for (int i = 0; i < s.Ring.Count; i++)
                input.Add(new Noder.Seg(s.Ring[i], s.Ring[(i + 1) % s.Ring.Count], false));
        // Only creases carry the kept flag, so an outline edge lasts just as long as it divides
        // two different labels.
        foreach (var (a, b) in design.Creases) input.Add(new Noder.Seg(a, b, true));
        var segs = Noder.Node(input, design.Points, crowded);

        List<P> points;
        List<(int A, int B, int C)> tris;
        int[] labels;
        int refinements = 0;
        var steiner = new List<P>();
        while (true)
        {
            points = segs.SelectMany(s => new[] { s.A, s.B }).Distinct().ToList();
            // These points may belong to no segment, so they join on each round. One that is
            // hidden or within the merge distance of a listed point is left out, which also keeps
            // the points distinct, as the dictionary below needs.
            foreach (var d in design.Points.Concat(steiner))
                if (!points.Any(p => P.Dist(p, d) < Noder.MergeDistance) && TopShape(design, d.X, d.Y) >= 0) points.Add(d);
            points = points.OrderBy(p => -p.Y).ThenBy(p => p.X).ToList();
            var index = points.Select((p, i) => (p, i)).ToDictionary(x => x.p, x => x.i);
            tris = Triangulator.Triangulate(points, segs.Select(s => (index[s.A], index[s.B])));
            labels = tris.Select(t => label(design, points, t)).ToArray();

            var sides = new Dictionary<long, List<int>>();
            for (int t = 0; t < tris.Count; t++)
            {
                var (a, b, c) = tris[t];
                foreach (var k in new[] { Triangulator.Key(a, b), Triangulator.Key(b, c), Triangulator.Key(c, a) })
                {
                    if (!sides.TryGetValue(k, out var l)) sides[k] = l = new List<int>(2);
                    l.Add(labels[t]);
                }
            }
            var kept = segs.Where(s =>
            {
                // An edge on the rim has one triangle, so its missing side counts as -1, outside.
                // With -1 on both sides even a crease goes; between 3 and 3 a crease stays and an
                // outline edge goes.
                var l = sides.TryGetValue(Triangulator.Key(index[s.A], index[s.B]), out var found) ? found : new List<int>();
                int left = l.Count > 0 ? l[0] : -1, right = l.Count > 1 ? l[1] : -1;
                if (left == -1 && right == -1) return false;
                return s.Kept || left != right;
            }).ToList();
            // The mesh is made again before slivers are judged. Such rounds don't count as
            // refinements, and they end because each one shortens the list.
            if (kept.Count != segs.Count) { segs = kept; continue; }
            if (refinements++ >= MaxRefinements) break;
            var split = splitForSlivers(design, points, tris, labels, segs, steiner);
            if (split == null) break;
            segs = split;
        }

        var used = new List<int>();
        for (int t = 0; t < tris.Count; t++) if (labels[t] >= 0) used.Add(t);
        var remap = new Dictionary<int, int>();
        var finalPoints = new List<P>();
        // Renumbers corners in order of first use, which leaves out points that only hidden
        // triangles touched.
        int map(int i)
        {
            if (!remap.TryGetValue(i, out var j)) { j = finalPoints.Count; remap[i] = j; finalPoints.Add(points[i]); }
            return j;
        }
        var finalTris = used.Select(t => (A: map(tris[t].A), B: map(tris[t].B), C: map(tris[t].C), S: labels[t])).ToList();

        // Centre the art on the origin.
        int minX = finalPoints.Min(p => p.X), maxX = finalPoints.Max(p => p.X), minY = finalPoints.Min(p => p.Y), maxY = finalPoints.Max(p => p.Y);
        // A box from -100 to 140 in X gives a shift of -20 and then runs from -120 to 120. At
        // least one visible triangle is needed, since Min throws on an empty list.
        var shift = new P(-(int)Math.Round((minX + maxX) / 2.0), -(int)Math.Round((minY + maxY) / 2.0));
        finalPoints = finalPoints.Select(p => p + shift).ToList();

        var shades = Shading.Shade(design, finalPoints, finalTris, shift);
        var built = finalTris.Select((t, i) => new BuiltTriangle(t.A, t.B, t.C, t.S, design.Shapes[t.S].Color, shades[i])).ToList();
        return new BuiltArt(design, finalPoints, built, shift);
    }

    /// <summary>Thinner triangles get their longest outline edge halved.</summary>
    public const double SliverDegrees = 7;
    /// <summary>
    /// Caps the calls of splitForSlivers in one build, so the loop ends even when slivers remain.
    /// </summary>
    private const int MaxRefinements = 30;

    /// <summary>
    /// Thin triangles are mended as a quality mesher does: a new corner at the centre of the triangle's
    /// circle, unless that corner would crowd an outline edge, which is then halved instead. Null when
    /// there is nothing left to mend.
    /// </summary>
    private static List<Noder.Seg>? splitForSlivers(ArtDesign design, List<P> points, List<(int A, int B, int C)> tris, int[] labels, List<Noder.Seg> segs, List<P> steiner)
    {
        var toSplit = new HashSet<int>();
        bool added = false;
        // Thinnest first, so the worst triangles claim space before the others: a corner added for
        // one counts against the room of the next.
        var bad = Enumerable.Range(0, tris.Count)
            .Where(t => labels[t] >= 0 && P.MinAngle(points[tris[t].A], points[tris[t].B], points[tris[t].C]) < SliverDegrees)
            .OrderBy(t => P.MinAngle(points[tris[t].A], points[tris[t].B], points[tris[t].C]));
        foreach (int t in bad)
        {
            var (a, b, c) = tris[t];
            if (!circumcentre(points[a], points[b], points[c], out double cx, out double cy)) continue;
            int encroached = -1;
            // A line is crowded when the centre falls in the circle that has the line as its
            // diameter, widened by 5 percent: for a line of length 40, within 21 of its middle.
            for (int i = 0; i < segs.Count; i++)
            {
                var sg = segs[i];
                double mx = (sg.A.X + sg.B.X) / 2.0, my = (sg.A.Y + sg.B.Y) / 2.0, r = P.Dist(sg.A, sg.B) / 2;
                if (Math.Sqrt((cx - mx) * (cx - mx) + (cy - my) * (cy - my)) < r * 1.05) { encroached = i; break; }
            }
            bool roomFor(P m) => !points.Concat(steiner).Any(o => o != m && P.Dist(o, m) < Noder.MergeDistance);
            if (encroached >= 0)
            {
                var e = segs[encroached];
                var em = new P((int)Math.Round((e.A.X + e.B.X) / 2.0), (int)Math.Round((e.A.Y + e.B.Y) / 2.0));
                // A line under 24 long is left whole, as its halves would be shorter than the
                // merge distance.
                if (P.Dist(e.A, e.B) >= 2 * Noder.MergeDistance && roomFor(em)) toSplit.Add(encroached);
                continue;
            }
            // A new corner must lie on a visible shape, at least 18 from every point and 12 from
            // every line.
            bool fits(P q) => TopShape(design, q.X, q.Y) >= 0
                && !points.Concat(steiner).Any(o => P.Dist(o, q) < 1.5 * Noder.MergeDistance)
                && !segs.Any(sg => P.SegmentDistance(q, sg.A, sg.B) < Noder.MergeDistance);
            var centre = new P((int)Math.Round(cx), (int)Math.Round(cy));
            if (fits(centre)) { steiner.Add(centre); added = true; continue; }
            // Otherwise the middle of the longest edge: halve it when it is an outline edge.
            var (u, v) = new[] { (a, b), (b, c), (c, a) }.OrderByDescending(e => P.Dist2(points[e.Item1], points[e.Item2])).First();
            var mid = new P((int)Math.Round((points[u].X + points[v].X) / 2.0), (int)Math.Round((points[u].Y + points[v].Y) / 2.0));
            int seg = segs.FindIndex(sg => (sg.A == points[u] && sg.B == points[v]) || (sg.A == points[v] && sg.B == points[u]));
            if (seg >= 0) { if (P.Dist(points[u], points[v]) >= 2 * Noder.MergeDistance && roomFor(mid)) toSplit.Add(seg); }
            else if (fits(mid)) { steiner.Add(mid); added = true; }
        }
        // When only corners were added, the lines come back unchanged but not null, so Build goes
        // round again and picks up steiner.
        if (toSplit.Count == 0 && !added) return null;
        var result = new List<Noder.Seg>();
        for (int i = 0; i < segs.Count; i++)
        {
            var sg = segs[i];
            if (!toSplit.Contains(i)) { result.Add(sg); continue; }
            // Rounded as in the checks above, so the corner put in is the one tested for room.
            var m = new P((int)Math.Round((sg.A.X + sg.B.X) / 2.0), (int)Math.Round((sg.A.Y + sg.B.Y) / 2.0));
            result.Add(new Noder.Seg(sg.A, m, sg.Kept));
            result.Add(new Noder.Seg(m, sg.B, sg.Kept));
        }
        return result;
    }

    /// <summary>
    /// Finds the point equally far from all three corners. d is four times the signed area, so
    /// corners in line give 0 and the method returns false. For (0,0), (4,0), (0,4), d is 32 and
    /// the centre is (2,2).
    /// </summary>
    private static bool circumcentre(P a, P b, P c, out double x, out double y)
    {
        double d = 2.0 * (a.X * (b.Y - c.Y) + b.X * (c.Y - a.Y) + c.X * (a.Y - b.Y));
        x = y = 0;
        if (Math.Abs(d) < 1e-9) return false;
        double a2 = (double)a.X * a.X + (double)a.Y * a.Y, b2 = (double)b.X * b.X + (double)b.Y * b.Y, c2 = (double)c.X * c.X + (double)c.Y * c.Y;
        x = (a2 * (b.Y - c.Y) + b2 * (c.Y - a.Y) + c2 * (a.Y - b.Y)) / d;
        y = (a2 * (c.X - b.X) + b2 * (a.X - c.X) + c2 * (b.X - a.X)) / d;
        return true;
    }

    /// <summary>
    /// The centroid stands for the whole triangle and is tested against the design's own rings, not
    /// the noded lines, which may have moved a little.
    /// </summary>
    private static int label(ArtDesign design, List<P> points, (int A, int B, int C) t)
    {
        double x = (points[t.A].X + points[t.B].X + points[t.C].X) / 3.0, y = (points[t.A].Y + points[t.B].Y + points[t.C].Y) / 3.0;
        return TopShape(design, x, y);
    }

    /// <summary>
    /// Searches from the last drawn shape down and stops at the first that contains the point. A
    /// hole gives -1 at once, whatever lies under it, but a shape drawn after the hole still covers
    /// it.
    /// </summary>
    public static int TopShape(ArtDesign design, double x, double y)
    {
        for (int i = design.Shapes.Count - 1; i >= 0; i--)
            if (design.Shapes[i].Contains(x, y)) return design.Shapes[i].IsHole ? -1 : i;
        return -1;
    }
}
