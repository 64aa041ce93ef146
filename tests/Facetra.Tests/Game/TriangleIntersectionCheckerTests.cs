using System.Numerics;
using static Facetra.Game.Shared.Data.TriangleIntersectionChecker;

namespace Facetra.Tests.Game;

public class TriangleIntersectionCheckerTests
{
    private static Triangle T(float x1, float y1, float x2, float y2, float x3, float y3) =>
        new(new Vector3(x1, y1, 0), new Vector3(x2, y2, 0), new Vector3(x3, y3, 0));

    private static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    // shared edge
    [InlineData(0, 0, 10, 0, 0, 10, 10, 0, 10, 10, 0, 10, false)]
    // shared corner only
    [InlineData(0, 0, 10, 0, 0, 10, 10, 0, 20, 0, 20, 10, false)]
    // apart
    [InlineData(0, 0, 10, 0, 0, 10, 30, 30, 40, 30, 30, 40, false)]
    // small inside large, either order
    [InlineData(0, 0, 100, 0, 0, 100, 10, 10, 20, 10, 10, 20, true)]
    [InlineData(10, 10, 20, 10, 10, 20, 0, 0, 100, 0, 0, 100, true)]
    // edges cross
    [InlineData(0, 0, 10, 0, 0, 10, 5, -5, 5, 5, -5, 5, true)]
    // first corner on the other's edge counts, the same triangle listed from another corner does not
    [InlineData(5, 0, 6, -5, 4, -5, 0, 0, 10, 0, 0, 10, true)]
    [InlineData(6, -5, 5, 0, 4, -5, 0, 0, 10, 0, 0, 10, false)]
    // same triangle twice: no proper crossing, and corners are not "in"
    [InlineData(0, 0, 10, 0, 0, 10, 0, 0, 10, 0, 0, 10, false)]
    public void IsIntersectingCases(float a1, float a2, float a3, float a4, float a5, float a6,
        float b1, float b2, float b3, float b4, float b5, float b6, bool expected)
    {
        Assert.Equal(expected, IsIntersecting(T(a1, a2, a3, a4, a5, a6), T(b1, b2, b3, b4, b5, b6)));
    }

    [Fact]
    public void TriangleBuildsSegmentsInOrder()
    {
        var t = T(0, 0, 1, 0, 0, 1);
        Assert.Equal(t.p1, t.lineSegments[0].p1); Assert.Equal(t.p2, t.lineSegments[0].p2);
        Assert.Equal(t.p2, t.lineSegments[1].p1); Assert.Equal(t.p3, t.lineSegments[1].p2);
        Assert.Equal(t.p3, t.lineSegments[2].p1); Assert.Equal(t.p1, t.lineSegments[2].p2);
    }

    [Theory]
    [InlineData(0, 0, 10, 10, 0, 10, 10, 0, true)]     // proper cross
    [InlineData(0, 0, 10, 10, 10, 0, 0, 10, true)]     // other direction
    [InlineData(0, 0, 10, 0, 10, 0, 10, 10, false)]    // shared end
    [InlineData(0, 0, 10, 0, 5, 0, 5, 10, false)]      // end on the middle of the other
    [InlineData(0, 0, 10, 0, 5, 0, 15, 0, false)]      // collinear overlapping
    [InlineData(0, 0, 10, 0, 0, 1, 10, 1, false)]      // parallel
    [InlineData(0, 0, 10, 0, 11, -5, 11, 5, false)]    // would cross beyond an end
    [InlineData(0, 0, 10, 10, 0, 0, 10, 10, false)]    // the same segment
    public void FasterLineSegmentIntersectionCases(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool expected)
    {
        Assert.Equal(expected, FasterLineSegmentIntersection(V(ax, ay), V(bx, by), V(cx, cy), V(dx, dy)));
        Assert.Equal(expected, FasterLineSegmentIntersection(V(cx, cy), V(dx, dy), V(ax, ay), V(bx, by)));
    }

    [Fact]
    public void LineLineIntersectionGivesPointOrZero()
    {
        Assert.True(LineLineIntersection(out var p, new Vector3(0, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0), new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(5, 5, 0), p);

        Assert.True(LineLineIntersection(out p, new Vector3(0, 0, 0), new Vector3(8, 0, 0), new Vector3(2, -3, 0), new Vector3(2, 5, 0)));
        Assert.Equal(2f, p.X, 4); Assert.Equal(0f, p.Y, 4);

        Assert.False(LineLineIntersection(out p, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0)));
        Assert.Equal(Vector3.Zero, p);
        Assert.False(LineLineIntersection(out p, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 1, 0), new Vector3(10, 1, 0)));
        Assert.Equal(Vector3.Zero, p);
    }

    [Fact]
    public void LineLineIntersectionTinyCrossProductIsNotACrossing()
    {
        // |dir1 x dir2|^2 = (0.01 * 0.01 * 2)^2 is far below the threshold although the segments cross.
        Assert.True(FasterLineSegmentIntersection(V(0, 0), V(0.01f, 0.01f), V(0, 0.01f), V(0.01f, 0)));
        Assert.False(LineLineIntersection(out var p, new Vector3(0, 0, 0), new Vector3(0.01f, 0.01f, 0), new Vector3(0, 0.01f, 0), new Vector3(0.01f, 0, 0)));
        Assert.Equal(Vector3.Zero, p);
    }

    [Theory]
    [InlineData(0, 0, false)]       // corner
    [InlineData(5, 0, true)]        // edge midpoint
    [InlineData(2, 2, true)]        // inside
    [InlineData(8, 8, false)]       // outside
    public void PointInTriangleCases(float x, float y, bool expected)
    {
        Assert.Equal(expected, PointInTriangle(V(x, y), V(0, 0), V(10, 0), V(0, 10)));
        Assert.Equal(expected, PointInTriangle(V(x, y), V(0, 10), V(10, 0), V(0, 0)));
    }

    [Fact]
    public void PointInTriangleCollinearCornersHoldTheirLine()
    {
        Assert.True(PointInTriangle(V(3, 3), V(0, 0), V(5, 5), V(10, 10)));
        Assert.False(PointInTriangle(V(5, 5), V(0, 0), V(5, 5), V(10, 10)));
        Assert.False(PointInTriangle(V(3, 4), V(0, 0), V(5, 5), V(10, 10)));
    }

    [Fact]
    public void GetAreaIsUnsigned()
    {
        Assert.Equal(6f, GetArea(T(0, 0, 4, 0, 0, 3)));
        Assert.Equal(6f, GetArea(T(0, 0, 0, 3, 4, 0)));
        Assert.Equal(0f, GetArea(T(0, 0, 5, 5, 10, 10)));
    }

    [Fact]
    public void AabbTouchingBoxesPassOn()
    {
        Assert.True(IsIntersectingAABB(T(0, 0, 10, 0, 0, 10), T(10, 0, 20, 0, 20, 10)));
        Assert.False(IsIntersectingAABB(T(0, 0, 10, 0, 0, 10), T(11, 0, 20, 0, 20, 10)));
    }
}
