using Facetra.Content.Geometry;

namespace Facetra.Content.Design;

/// <summary>
/// The vector description of one art: coloured outlines in drawing order (y up, about -300..300),
/// extra crease lines and extra points that shape the facets.
/// </summary>
public sealed class ArtDesign
{
    public ArtDesign(string id, string title)
    {
        Id = id;
        Title = title;
    }

    public string Id { get; }
    public string Title { get; }
    public List<Shape> Shapes { get; } = new();
    public List<(P A, P B)> Creases { get; } = new();
    public List<P> Points { get; } = new();

    public Shape Poly(Rgb color, params (double X, double Y)[] points) => add(new Shape(round(points), color));

    /// <summary>Cuts a hole through the shapes drawn before it.</summary>
    public Shape Hole(params (double X, double Y)[] points) => add(new Shape(round(points), new Rgb(0, 0, 0)) { IsHole = true });

    /// <summary>Corners on an ellipse from one angle to another (degrees), the ellipse turned by tilt degrees.</summary>
    public static (double X, double Y)[] Arc(double cx, double cy, double rx, double ry, double fromDegrees, double toDegrees, int corners, double tiltDegrees = 0)
    {
        var pts = new (double, double)[corners];
        double tilt = tiltDegrees * Math.PI / 180;
        for (int i = 0; i < corners; i++)
        {
            double a = (fromDegrees + (toDegrees - fromDegrees) * i / Math.Max(1, corners - 1)) * Math.PI / 180;
            double x = rx * Math.Cos(a), y = ry * Math.Sin(a);
            pts[i] = (cx + x * Math.Cos(tilt) - y * Math.Sin(tilt), cy + x * Math.Sin(tilt) + y * Math.Cos(tilt));
        }
        return pts;
    }

    /// <summary>A left-right symmetric outline from its right half (x ≥ 0), listed from top to bottom.</summary>
    public Shape Sym(Rgb color, params (double X, double Y)[] half)
    {
        var all = new List<(double, double)>(half);
        for (int i = half.Length - 1; i >= 0; i--)
            if (half[i].X > 0.5) all.Add((-half[i].X, half[i].Y));
        return Poly(color, all.ToArray());
    }

    /// <summary>The outline and its mirror image across x = 0 (two shapes: a pair of ears, eyes, wings).</summary>
    public (Shape Right, Shape Left) Pair(Rgb color, params (double X, double Y)[] points)
    {
        var right = Poly(color, points);
        var left = Poly(color, points.Select(p => (-p.X, p.Y)).Reverse().ToArray());
        return (right, left);
    }

    public Shape Rect(Rgb color, double x0, double y0, double x1, double y1) =>
        Poly(color, (x0, y0), (x1, y0), (x1, y1), (x0, y1));

    public Shape Ellipse(Rgb color, double cx, double cy, double rx, double ry, int corners, double turnDegrees = 0)
    {
        var pts = new (double, double)[corners];
        double turn = turnDegrees * Math.PI / 180;
        for (int i = 0; i < corners; i++)
        {
            double a = turn + 2 * Math.PI * i / corners;
            pts[i] = (cx + rx * Math.Cos(a), cy + ry * Math.Sin(a));
        }
        return Poly(color, pts);
    }

    public Shape Circle(Rgb color, double cx, double cy, double r, int corners, double turnDegrees = 90) =>
        Ellipse(color, cx, cy, r, r, corners, turnDegrees);

    public Shape Star(Rgb color, double cx, double cy, double outer, double inner, int tips, double turnDegrees = 90)
    {
        var pts = new (double, double)[tips * 2];
        for (int i = 0; i < tips * 2; i++)
        {
            double a = (turnDegrees + 180.0 * i / tips) * Math.PI / 180, r = i % 2 == 0 ? outer : inner;
            pts[i] = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        return Poly(color, pts);
    }

    /// <summary>A crease: an edge the triangulation must keep, splitting a colour area into facets.</summary>
    public void Crease(params (double X, double Y)[] points)
    {
        var r = round(points);
        for (int i = 0; i + 1 < r.Count; i++) Creases.Add((r[i], r[i + 1]));
    }

    /// <summary>Extra corners inside colour areas.</summary>
    public void Dots(params (double X, double Y)[] points) => Points.AddRange(round(points));

    private Shape add(Shape s)
    {
        Shapes.Add(s);
        return s;
    }

    private static List<P> round((double X, double Y)[] points)
    {
        var list = new List<P>();
        foreach (var (x, y) in points)
        {
            var p = new P((int)Math.Round(x), (int)Math.Round(y));
            if (list.Count == 0 || list[^1] != p) list.Add(p);
        }
        if (list.Count > 1 && list[0] == list[^1]) list.RemoveAt(list.Count - 1);
        return list;
    }
}
