using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;

namespace ZelUtil.Tween;

/// <summary>
/// A chain of cubic Bezier segments (start, control 1, control 2, end, then control, control,
/// end per further segment), traversed by arc length over the whole chain.
/// </summary>
public sealed class BezierPath
{
    private const float Precision = 0.05f;

    public Vector3[] pts = Array.Empty<Vector3>();
    public float length;
    public Bezier[] beziers = Array.Empty<Bezier>();
    public float[] lengthRatio = Array.Empty<float>();

    public BezierPath(Vector3[] pts_) { setPoints(pts_); }

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public float distance => length;

    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void setPoints(Vector3[] pts_)
    {
        if (pts_.Length <= 3)
            Log.Error("[ZelTween] - When passing values for a vector path, you must pass four or more values!");
        if (pts_.Length != 4 && pts_.Length % 3 != 1)
            Log.Error("[ZelTween] - When passing values for a vector path, they must be in sets of four: controlPoint1, controlPoint2, endPoint2, controlPoint2, controlPoint2...");

        pts = pts_;
        int count = Math.Max(0, (pts_.Length - 1) / 3);
        beziers = new Bezier[count];
        lengthRatio = new float[count];
        length = 0f;

        for (int k = 0; k < pts_.Length - 3; k += 3)
        {
            var b = new Bezier(pts_[k], pts_[k + 1], pts_[k + 2], pts_[k + 3], Precision);
            beziers[k / 3] = b;
            length += b.length;
        }
        // A path whose points all coincide has length 0; share the ratio evenly instead of NaN.
        for (int i = 0; i < count; i++) lengthRatio[i] = length > 0f ? beziers[i].length / length : 1f / count;
    }

    /// <summary>The point at length ratio <paramref name="ratio"/> of the whole path.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public Vector3 point(float ratio)
    {
        float sum = 0f;
        for (int i = 0; i < lengthRatio.Length; i++)
        {
            sum += lengthRatio[i];
            if (ratio <= sum)
                return beziers[i].point(lengthRatio[i] > 0f ? (ratio - (sum - lengthRatio[i])) / lengthRatio[i] : 0f);
        }
        if (beziers.Length == 0) throw new InvalidOperationException("[ZelTween] - A vector path needs four or more points.");
        return beziers[lengthRatio.Length - 1].point(1f);
    }
}
