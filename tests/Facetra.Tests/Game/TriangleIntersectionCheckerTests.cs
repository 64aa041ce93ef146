/*
 * Pins down which contacts between triangles count as an overlap, both for the complete test and
 * for the helpers on segments, points, areas and bounding boxes. Corners or edges that merely meet
 * are generally not an overlap, and most cases sit exactly on that boundary. The functions are
 * called directly with literal coordinates, so the tests share no state and can run in any order.
 * Several cases also fix results that depend on the order of the arguments, which a rewrite of the
 * geometry could easily change.
 */
using System.Numerics;
using static Facetra.Game.Shared.Data.TriangleIntersectionChecker;

namespace Facetra.Tests.Game;

public class TriangleIntersectionCheckerTests
{
    /// <summary>
    /// The checker's triangles take three-dimensional corners; z is fixed at 0 so that all cases
    /// lie in one plane.
    /// </summary>
    private static Triangle tri(float x1, float y1, float x2, float y2, float x3, float y3) =>
        new(new Vector3(x1, y1, 0), new Vector3(x2, y2, 0), new Vector3(x3, y3, 0));

    private static Vector2 v(float x, float y) => new(x, y);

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
        // Corner order is part of the tested behaviour. With (5, 0) listed first, that corner lies
        // on the other triangle's base and counts as inside. With (6, -5) first, the same shape
        // only touches the base and gives false, since a segment end on another segment is no
        // crossing.
        Assert.Equal(expected, IsIntersecting(tri(a1, a2, a3, a4, a5, a6), tri(b1, b2, b3, b4, b5, b6)));
    }

    [Fact]
    public void TriangleBuildsSegmentsInOrder()
    {
        var t = tri(0, 0, 1, 0, 0, 1);
        // The segments form a closed loop, p1 to p2, p2 to p3 and p3 back to p1, each starting
        // where the one before it ended.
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
        Assert.Equal(expected, FasterLineSegmentIntersection(v(ax, ay), v(bx, by), v(cx, cy), v(dx, dy)));
        // The segments are swapped to show that the answer does not depend on which is given
        // first. This matters most where an end of one lies on the middle of the other, as just
        // one of the two is then touched at its end.
        Assert.Equal(expected, FasterLineSegmentIntersection(v(cx, cy), v(dx, dy), v(ax, ay), v(bx, by)));
    }

    [Fact]
    public void LineLineIntersectionGivesPointOrZero()
    {
        Assert.True(LineLineIntersection(out var p, new Vector3(0, 0, 0), new Vector3(10, 10, 0), new Vector3(0, 10, 0), new Vector3(10, 0, 0)));
        Assert.Equal(new Vector3(5, 5, 0), p);

        // The crossing lies a quarter of the way along the first segment and three eighths along
        // the second, so a result that merely took midpoints would fail here.
        Assert.True(LineLineIntersection(out p, new Vector3(0, 0, 0), new Vector3(8, 0, 0), new Vector3(2, -3, 0), new Vector3(2, 5, 0)));
        Assert.Equal(2f, p.X, 4); Assert.Equal(0f, p.Y, 4);

        Assert.False(LineLineIntersection(out p, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 10, 0)));
        // The variable still held the crossing from the call above, so reading zero shows that a
        // miss overwrites it. A caller must use the returned bool, because zero can also be a real
        // crossing point.
        Assert.Equal(Vector3.Zero, p);
        Assert.False(LineLineIntersection(out p, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 1, 0), new Vector3(10, 1, 0)));
        Assert.Equal(Vector3.Zero, p);
    }

    [Fact]
    public void LineLineIntersectionTinyCrossProductIsNotACrossing()
    {
        // |dir1 x dir2|^2 = (0.01 * 0.01 * 2)^2 is far below the threshold although the segments cross.
        Assert.True(FasterLineSegmentIntersection(v(0, 0), v(0.01f, 0.01f), v(0, 0.01f), v(0.01f, 0)));
        // The cross product is 0.0002 and its square 0.00000004. The two functions therefore
        // disagree on very short segments, and one cannot simply replace the other.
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
        Assert.Equal(expected, PointInTriangle(v(x, y), v(0, 0), v(10, 0), v(0, 10)));
        // The same corners in reverse order turn the winding round, and the answers must stay the
        // same. Edges belong to the triangle but corners do not, so neighbours that share a corner
        // are not taken as overlapping.
        Assert.Equal(expected, PointInTriangle(v(x, y), v(0, 10), v(10, 0), v(0, 0)));
    }

    [Fact]
    public void PointInTriangleCollinearCornersHoldTheirLine()
    {
        // Three corners on one line enclose nothing, yet points on that line still count as
        // inside. The corner (5, 5) stays excluded even though it lies between the other two, and
        // (3, 4) is off the line.
        Assert.True(PointInTriangle(v(3, 3), v(0, 0), v(5, 5), v(10, 10)));
        Assert.False(PointInTriangle(v(5, 5), v(0, 0), v(5, 5), v(10, 10)));
        Assert.False(PointInTriangle(v(3, 4), v(0, 0), v(5, 5), v(10, 10)));
    }

    [Fact]
    public void GetAreaIsUnsigned()
    {
        Assert.Equal(6f, GetArea(tri(0, 0, 4, 0, 0, 3)));
        // Swapping two corners reverses the winding, which would flip the sign of a plain cross
        // product. Both orders must give 4 * 3 / 2 = 6.
        Assert.Equal(6f, GetArea(tri(0, 0, 0, 3, 4, 0)));
        Assert.Equal(0f, GetArea(tri(0, 0, 5, 5, 10, 10)));
    }

    [Fact]
    public void AabbTouchingBoxesPassOn()
    {
        // Both boxes include x = 10, so the pair passes although IsIntersecting rejects these same
        // triangles above. A true result only means that the finer tests are still needed, while
        // the gap from 10 to 11 below rules an overlap out.
        Assert.True(IsIntersectingAABB(tri(0, 0, 10, 0, 0, 10), tri(10, 0, 20, 0, 20, 10)));
        Assert.False(IsIntersectingAABB(tri(0, 0, 10, 0, 0, 10), tri(11, 0, 20, 0, 20, 10)));
    }
}
