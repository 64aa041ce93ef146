/*
 * Checks that BezierPath turns a ratio from 0 to 1 into a point by distance travelled, and how
 * ZelTween packs path points into integers. Neighbouring segments share their joint, so a valid
 * path has 4, 7, 10 and so on points. Most cases lay the points on the x axis, where lengths can
 * be checked by subtraction.
 */
using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

public class BezierPathTests
{
    private const string NeedFour = "you must pass four or more values";
    private const string SetsOfFour = "they must be in sets of four";

    private static Vector3[] line(params float[] xs) => xs.Select(x => new Vector3(x, 0, 0)).ToArray();

    [Fact]
    public void OneSegmentRunsFromStartToEnd()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0) };
        var path = new BezierPath(pts);
        Assert.Single(path.beziers);
        Assert.True(Vector3.Distance(pts[0], path.point(0f)) < 1e-4f);
        Assert.True(Vector3.Distance(pts[3], path.point(1f)) < 1e-4f);
    }

    [Fact]
    public void RatioFollowsArcLengthAcrossSegments()
    {
        // Second segment three times as long as the first: a quarter of the way is the joint.
        var path = new BezierPath(line(0, 1, 2, 3, 6, 9, 12));
        // The lengths are 3 and 9, so the joint sits at 3 / 12 = 0.25. Ratio 0.5 is distance 6,
        // which is 3 into the second segment.
        Assert.Equal(12f, path.distance, 3);
        Assert.Equal(0.25f, path.lengthRatio[0], 4);
        Assert.Equal(3f, path.point(0.25f).X, 3);
        Assert.Equal(6f, path.point(0.5f).X, 3);
    }

    [Fact]
    public void CurvedSegmentIsTraversedAtEvenSpeed()
    {
        // Control points bunched at the start: the curve parameter runs unevenly, the ratio must not.
        var path = new BezierPath(line(0, 0.1f, 0.2f, 10));
        for (int i = 1; i < 10; i++)
            Assert.Equal(i, path.point(i / 10f).X, 1);
    }

    [Fact]
    public void RatioAboveOneGivesTheEnd()
    {
        var path = new BezierPath(line(0, 1, 2, 3, 6, 9, 12));
        // Accumulated time can pass 1 slightly, and must not run off the last segment.
        Assert.Equal(12f, path.point(1.000001f).X, 3);
    }

    /// <summary>
    /// The set check wants the count to leave 1 when divided by 3: a count of 1 passes it yet is
    /// too short, while 5 fails it but still builds one segment from its first four points.
    /// </summary>
    [Theory]
    [InlineData(5, false, true, 1)]
    [InlineData(3, true, true, 0)]
    [InlineData(2, true, true, 0)]
    [InlineData(1, true, false, 0)]
    [InlineData(7, false, false, 2)]
    public void PointCountErrorsAndSegments(int count, bool needFour, bool setsOfFour, int segments)
    {
        using var log = new LogCapture();
        var path = new BezierPath(line(Enumerable.Range(0, count).Select(i => (float)i).ToArray()));
        Assert.Equal(needFour, log.Contains(NeedFour, LogLevel.Error));
        Assert.Equal(setsOfFour, log.Contains(SetsOfFour, LogLevel.Error));
        Assert.Equal(segments, path.beziers.Length);
    }

    [Fact]
    public void CoincidentPointsGiveThePointNotNaN()
    {
        // The path's length is zero, so a plain distance ratio would be 0 / 0.
        var p = new Vector3(4, 5, 0);
        var path = new BezierPath(new[] { p, p, p, p });
        Assert.Equal(p, path.point(0.5f));
    }

    [Fact]
    public void PathPointsAreStoredAsThousandthsTruncatedTowardZero()
    {
        var data = ZelTween.BezierToChildData(new[] { new Vector3(1.23456f, -1.2345f, 0f) });
        // Each point takes three integers. Rounding down instead of truncating would give -1235
        // for the second.
        Assert.Equal(new[] { 1234, -1234, 0 }, data);
        var back = ZelTween.ChildDataToBezier(data);
        Assert.Equal(new Vector3(1.234f, -1.234f, 0f), back.Single());
        Assert.Empty(ZelTween.ChildDataToBezier(null));
    }
}
