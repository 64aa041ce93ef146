using System.Numerics;
using System.Text.RegularExpressions;
using Facetra.Content.Geometry;
using Facetra.Game.Shared.Data;
using Facetra.Scenes.NumberGame;

namespace Facetra.Content.Check;

/// <summary>
/// What every built-in art must be: integer corners, proper triangles that meet only along whole
/// edges (no crossing edges, no corner on another edge, no overlap), centred near the origin and
/// about as wide as the board, and solvable: drawing every answer line completes it with 3 stars.
/// </summary>
public static class ArtChecker
{
    public const int MaxCentreOffset = 8;
    public const int MinSpan = 480;
    public const int MaxSpan = 620;
    public const int MinAnswerLines = 3;
    /// <summary>Shorter edges are hard to tell apart, even zoomed in.</summary>
    public const double MinEdge = 12;
    /// <summary>Thinner triangles hardly show.</summary>
    public const double MinAngleDegrees = 6;

    /// <summary>A silhouette filling this much of its bounding rectangle reads as a plain block.</summary>
    public const double MaxFill = 0.97;

    private static readonly Regex cornerText = new("^-?\\d+,-?\\d+$");

    /// <summary>Problems of the stored text of an art (it is parsed here), empty when there is none.</summary>
    public static List<string> CheckText(string text)
    {
        var problems = new List<string>();
        var art = new FacetraValue();
        if (!art.ParseJson(text)) return new List<string> { "the text does not parse" };
        foreach (Match m in Regex.Matches(text, "\"PL\":\\[([^\\]]*)\\]"))
            foreach (Match c in Regex.Matches(m.Groups[1].Value, "\"([^\"]*)\""))
                if (!cornerText.IsMatch(c.Groups[1].Value)) problems.Add("corner not integer: " + c.Groups[1].Value);
        problems.AddRange(Check(art));
        return problems;
    }

    /// <summary>Problems of a parsed art; needs the game service's tables (the solve pays star points).</summary>
    public static List<string> Check(FacetraValue art)
    {
        var problems = CheckShape(art);
        if (problems.Count == 0) problems.AddRange(Solve(art));
        return problems;
    }

    /// <summary>Problems of the triangles, the outline, the place and size, and the point discs; the art is not played.</summary>
    public static List<string> CheckShape(FacetraValue art)
    {
        var problems = new List<string>();
        var tris = new List<(P A, P B, P C)>();
        foreach (var t in art.AnswerTriangleList)
        {
            if (t.pointList.Count != 3) { problems.Add("triangle without three corners"); continue; }
            tris.Add((pointOf(t[0]), pointOf(t[1]), pointOf(t[2])));
        }
        if (tris.Count == 0) return new List<string> { "no triangles" };

        var edges = new Dictionary<(P, P), int>();
        var points = new HashSet<P>();
        foreach (var (a, b, c) in tris)
        {
            if (P.Cross(a, b, c) == 0) problems.Add($"degenerate triangle {a} {b} {c}");
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
            {
                var k = order(u, v);
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
            points.Add(a); points.Add(b); points.Add(c);
            double angle = P.MinAngle(a, b, c);
            if (angle < MinAngleDegrees) problems.Add($"sliver triangle {a} {b} {c} ({angle:0.0} degrees)");
        }
        foreach (var (k, n) in edges)
        {
            if (n > 2) problems.Add($"edge {k.Item1}-{k.Item2} shared by {n} triangles");
            if (P.Dist(k.Item1, k.Item2) < MinEdge) problems.Add($"edge {k.Item1}-{k.Item2} shorter than {MinEdge}");
        }
        var edgeList = edges.Keys.ToList();
        foreach (var v in points)
            foreach (var (a, b) in edgeList)
                if (P.OnOpenSegment(v, a, b)) problems.Add($"point {v} lies on edge {a}-{b}");
        for (int i = 0; i < edgeList.Count; i++)
            for (int j = i + 1; j < edgeList.Count; j++)
                if (P.ProperCross(edgeList[i].Item1, edgeList[i].Item2, edgeList[j].Item1, edgeList[j].Item2))
                    problems.Add($"edges {edgeList[i].Item1}-{edgeList[i].Item2} and {edgeList[j].Item1}-{edgeList[j].Item2} cross");
        for (int i = 0; i < tris.Count; i++)
            for (int j = i + 1; j < tris.Count; j++)
                if (TriangleIntersectionChecker.IsIntersecting(tri(tris[i]), tri(tris[j])))
                    problems.Add($"triangles {i} and {j} overlap");

        var rect = art.GetAnswerRect();
        if (Math.Abs(rect.X) > MaxCentreOffset || Math.Abs(rect.Y) > MaxCentreOffset) problems.Add($"centre {rect.X},{rect.Y} is off the origin");
        float span = Math.Max(rect.Width, rect.Height);
        if (span < MinSpan || span > MaxSpan) problems.Add($"spans {span}, not about the 600 board");
        long area2 = tris.Sum(t => Math.Abs(P.Cross(t.A, t.B, t.C)));
        if (area2 >= MaxFill * 2 * rect.Width * rect.Height) problems.Add("the outline is its bounding rectangle: a closed floor shows it as a blank block");
        if (problems.Count == 0) problems.AddRange(CheckDiscs(art));
        return problems;
    }

    /// <summary>
    /// The drawn point discs, sized from each point's full number as the point views size them, at the
    /// art's fit on the stage's board: two that overlap hide each other's numbers and share one touch.
    /// </summary>
    public static List<string> CheckDiscs(FacetraValue art)
    {
        return DiscOverlaps(art).Select(o => $"the discs of points {o.A} and {o.B} overlap at the fit: {P.Dist(o.A, o.B):0.#} apart, {o.Needed:0.#} needed").ToList();
    }

    /// <summary>The pairs of points whose discs overlap at the fit, with the distance they would need.</summary>
    public static List<(P A, P B, double Needed)> DiscOverlaps(FacetraValue art)
    {
        var overlaps = new List<(P, P, double)>();
        var discs = DiscsAtFit(art);
        for (int i = 0; i < discs.Count; i++)
            for (int j = i + 1; j < discs.Count; j++)
            {
                var (a, ra) = discs[i];
                var (b, rb) = discs[j];
                if (P.Dist(a, b) < ra + rb) overlaps.Add((a, b, ra + rb));
            }
        return overlaps;
    }

    /// <summary>Each point with its drawn disc's radius in art units, the board fitted to the art as a stage opens it.</summary>
    public static List<(P At, double Radius)> DiscsAtFit(FacetraValue art)
    {
        var entity = new NumberPlayEntity(art);
        entity.FacetraEntity.CreateMesh(VisibleType.EachState, NumberGameBuilder.BoardSize);
        entity.Scale.AsFloat = entity.FacetraEntity.ScaleForViewAll;
        float pointScale = entity.PointScale.AsFloat;
        return entity.FacetraEntity.PointList
            .Select(pt => (new P(pt.X, pt.Y), (double)(pointScale * entity.numberPointFormat.DiscSizeOf(pt.FullNumber.AsInt) / 2f)))
            .ToList();
    }

    /// <summary>Plays the art by drawing every answer line; it must end complete, graded 3, without a mistake.</summary>
    public static List<string> Solve(FacetraValue art)
    {
        var problems = new List<string>();
        var entity = NewStage(art);
        var lines = new AnswerLineModel(entity).List;
        if (lines.Count < MinAnswerLines) problems.Add($"only {lines.Count} answer lines");
        foreach (var line in lines)
        {
            entity.AddLine(line.LowPointIndex, line.HighPointIndex);
            entity.calcCompleteRate(line.LowPointIndex, line.HighPointIndex);
        }
        if (entity.CompleteRate.AsFloat < 1f) problems.Add($"not complete after every answer line ({entity.CompleteRate.AsFloat})");
        if (entity.Grade.AsInt != 3 || entity.EraseCount.AsInt != 0) problems.Add($"grade {entity.Grade.AsInt} with {entity.EraseCount.AsInt} mistakes");
        foreach (var l in entity.DrewLineList)
            if (l != null && l.State.AsEnum != LineState.Answer) problems.Add("a drawn answer line is " + l.State.AsEnum);
        return problems;
    }

    /// <summary>A stage as the game binds it: points and mesh built, grading on, hardest difficulty.</summary>
    public static NumberPlayEntity NewStage(FacetraValue art)
    {
        var entity = new NumberPlayEntity(art);
        entity.FacetraEntity.CreateMesh(VisibleType.EachState, new Vector2(600, 600));
        entity.EnableCompleteCheck();
        entity.SetDifficulty(3);
        return entity;
    }

    private static P pointOf(ZelDB.Variable.VectorIntVariable v) => new(v.AsVector.X, v.AsVector.Y);

    private static (P, P) order(P u, P v) => u.X < v.X || (u.X == v.X && u.Y < v.Y) ? (u, v) : (v, u);

    private static TriangleIntersectionChecker.Triangle tri((P A, P B, P C) t) =>
        new(new Vector3(t.A.X, t.A.Y, 0), new Vector3(t.B.X, t.B.Y, 0), new Vector3(t.C.X, t.C.Y, 0));

}
