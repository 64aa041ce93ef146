using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Facetra.Game.Shared.Data;

/// <summary>
/// Plane tests on triangles and segments, in single precision. Touching is never crossing:
/// segments that only meet at an end and triangles that only share an edge or corner do not intersect.
/// </summary>
public static class TriangleIntersectionChecker
{
    public struct Triangle
    {
        public Vector3 p1, p2, p3;
        public LineSegment[] lineSegments;

        public Triangle(Vector3 p1, Vector3 p2, Vector3 p3)
        {
            this.p1 = p1;
            this.p2 = p2;
            this.p3 = p3;
            lineSegments = new[] { new LineSegment(p1, p2), new LineSegment(p2, p3), new LineSegment(p3, p1) };
        }
    }

    public struct LineSegment
    {
        public Vector3 p1, p2;

        public LineSegment(Vector3 p1, Vector3 p2)
        {
            this.p1 = p1;
            this.p2 = p2;
        }
    }

    /// <summary>Unsigned area.</summary>
    public static float GetArea(Triangle triangle)
    {
        var a = triangle.p1; var b = triangle.p2; var c = triangle.p3;
        return MathF.Abs(((c.Y - a.Y) * b.X + (b.Y - c.Y) * a.X + (a.Y - b.Y) * c.X) * 0.5f);
    }

    /// <summary>Whether the two triangles overlap in an area; the first stage that decides wins.</summary>
    public static bool IsIntersecting(Triangle triangle1, Triangle triangle2)
    {
        if (!IsIntersectingAABB(triangle1, triangle2)) return false;
        if (AreAnyLineSegmentsIntersecting(triangle1, triangle2)) return true;
        return AreCornersIntersecting(triangle1, triangle2);
    }

    /// <summary>False only when the boxes are apart; touching boxes pass.</summary>
    public static bool IsIntersectingAABB(Triangle t1, Triangle t2)
    {
        float t1MinX = MathF.Min(t1.p1.X, MathF.Min(t1.p2.X, t1.p3.X));
        float t1MaxX = MathF.Max(t1.p1.X, MathF.Max(t1.p2.X, t1.p3.X));
        float t1MinY = MathF.Min(t1.p1.Y, MathF.Min(t1.p2.Y, t1.p3.Y));
        float t1MaxY = MathF.Max(t1.p1.Y, MathF.Max(t1.p2.Y, t1.p3.Y));
        float t2MinX = MathF.Min(t2.p1.X, MathF.Min(t2.p2.X, t2.p3.X));
        float t2MaxX = MathF.Max(t2.p1.X, MathF.Max(t2.p2.X, t2.p3.X));
        float t2MinY = MathF.Min(t2.p1.Y, MathF.Min(t2.p2.Y, t2.p3.Y));
        float t2MaxY = MathF.Max(t2.p1.Y, MathF.Max(t2.p2.Y, t2.p3.Y));
        if (t1MinX > t2MaxX || t2MinX > t1MaxX) return false;
        if (t1MinY > t2MaxY || t2MinY > t1MaxY) return false;
        return true;
    }

    public static bool AreAnyLineSegmentsIntersecting(Triangle t1, Triangle t2)
    {
        var s1 = t1.lineSegments ?? new Triangle(t1.p1, t1.p2, t1.p3).lineSegments;
        var s2 = t2.lineSegments ?? new Triangle(t2.p1, t2.p2, t2.p3).lineSegments;
        for (int i = 0; i < s1.Length; i++)
        {
            for (int j = 0; j < s2.Length; j++)
            {
                if (FasterLineSegmentIntersection(
                        new Vector2(s1[i].p1.X, s1[i].p1.Y), new Vector2(s1[i].p2.X, s1[i].p2.Y),
                        new Vector2(s2[j].p1.X, s2[j].p1.Y), new Vector2(s2[j].p2.X, s2[j].p2.Y)))
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Only each triangle's first corner is tested: with no crossing edges, one lies inside the
    /// other or they are apart.
    /// </summary>
    public static bool AreCornersIntersecting(Triangle t1, Triangle t2)
    {
        if (PointInTriangle(xy(t1.p1), xy(t2.p1), xy(t2.p2), xy(t2.p3))) return true;
        return PointInTriangle(xy(t2.p1), xy(t1.p1), xy(t1.p2), xy(t1.p3));
    }

    /// <summary>A corner is outside; a point on an edge is inside; winding does not matter.</summary>
    public static bool PointInTriangle(Vector2 pt, Vector2 v1, Vector2 v2, Vector2 v3)
    {
        if (isSamePoint(pt, v1) || isSamePoint(pt, v2) || isSamePoint(pt, v3)) return false;
        float d1 = sign(pt, v1, v2);
        float d2 = sign(pt, v2, v3);
        float d3 = sign(pt, v3, v1);
        bool hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        bool hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos);
    }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static float sign(Vector2 p1, Vector2 p2, Vector2 p3) =>
        (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);

    /// <summary>Proper crossing only: every comparison is strict, parallel and collinear give false.</summary>
    public static bool FasterLineSegmentIntersection(Vector2 line1point1, Vector2 line1point2, Vector2 line2point1, Vector2 line2point2)
    {
        float ax = line1point2.X - line1point1.X, ay = line1point2.Y - line1point1.Y;
        float bx = line2point1.X - line2point2.X, by = line2point1.Y - line2point2.Y;
        float cx = line1point1.X - line2point1.X, cy = line1point1.Y - line2point1.Y;

        float d = ay * bx - ax * by;
        if (d == 0f) return false;

        float alpha = by * cx - bx * cy;
        float beta = ax * cy - ay * cx;
        if (d > 0f) return alpha > 0f && alpha < d && beta > 0f && beta < d;
        return alpha < 0f && alpha > d && beta < 0f && beta > d;
    }

    /// <summary>The crossing point of two properly crossing segments; false and zero otherwise.</summary>
    public static bool LineLineIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 linePoint1_2, Vector3 linePoint2, Vector3 linePoint2_2)
    {
        if (!FasterLineSegmentIntersection(xy(linePoint1), xy(linePoint1_2), xy(linePoint2), xy(linePoint2_2)))
        {
            intersection = Vector3.Zero;
            return false;
        }
        var dir1 = linePoint1_2 - linePoint1;
        var dir2 = linePoint2_2 - linePoint2;
        var gap = linePoint2 - linePoint1;
        var n = Vector3.Cross(dir1, dir2);
        var m = Vector3.Cross(gap, dir2);
        float planar = Vector3.Dot(gap, n);
        float nSq = n.LengthSquared();
        if (MathF.Abs(planar) < 0.0001f && nSq > 0.0001f)
        {
            float s = Vector3.Dot(m, n) / nSq;
            intersection = linePoint1 + dir1 * s;
            return true;
        }
        intersection = Vector3.Zero;
        return false;
    }

    private static bool isSamePoint(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    private static Vector2 xy(Vector3 v) => new(v.X, v.Y);
}
