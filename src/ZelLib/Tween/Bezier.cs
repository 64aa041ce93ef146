using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace ZelUtil.Tween;

/// <summary>One cubic Bezier segment, traversed by arc length through a table of sampled lengths.</summary>
public sealed class Bezier
{
    public float length;
    public Vector3 a;
    public Vector3 aa;
    public Vector3 bb;
    public Vector3 cc;
    public float len;
    public float[] arcLengths;

    /// <summary>A segment from a to d with control points b and c, sampled every precision of the curve parameter.</summary>
    public Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float precision)
    {
        this.a = a;
        aa = -a + 3f * (b - c) + d;
        bb = 3f * (a + c) - 6f * b;
        cc = 3f * (b - a);

        len = 1f / precision;
        arcLengths = new float[(int)len + 1];
        arcLengths[0] = 0f;

        Vector3 prev = a;
        float sum = 0f;
        for (int i = 1; i <= len; i++)
        {
            var p = bezierPoint(i * precision);
            sum += Vector3.Distance(prev, p);
            arcLengths[i] = sum;
            prev = p;
        }
        length = sum;
    }

    /// <summary>The point at curve parameter t.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public Vector3 bezierPoint(float t) => ((aa * t + bb) * t + cc) * t + a;

    /// <summary>The curve parameter at which the arc length is u times the segment's length.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public float map(float u)
    {
        int n = (int)len;
        float target = u * arcLengths[n];
        int low = 0, high = n, index = 0;
        while (low < high)
        {
            index = low + (int)((high - low) * 0.5f);
            if (arcLengths[index] < target) low = index + 1;
            else high = index;
        }
        if (arcLengths[index] > target) index--;
        if (index < 0) index = 0;
        float span = arcLengths[index + 1] - arcLengths[index];
        // A zero-length stretch (coincident points) has no interpolation: 0/0 would give NaN.
        float frac = span > 0f ? (target - arcLengths[index]) / span : 0f;
        return (index + frac) / len;
    }

    /// <summary>The point at length ratio t of the segment.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public Vector3 point(float t) => bezierPoint(map(t));
}
