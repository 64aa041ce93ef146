using System.Numerics;
using Engine;

namespace ZelUtil.CameraScaler;

/// <summary>Small helpers used all over the game: vector conversions, a UI rect's world size, a shuffle.</summary>
public static class ZelUtilExtensions
{
    private static readonly Random rng = new();

    /// <summary>x and y truncated toward zero; z is dropped.</summary>
    public static Vector2Int ConvertToVector2Int(this Vector3 v) => new((int)v.X, (int)v.Y);

    public static Vector2Int ConvertToVector2Int(this Vector2 v) => new((int)v.X, (int)v.Y);

    public static Vector2Int ToVector2Int(this Vector2 v) => v.ConvertToVector2Int();

    public static Vector2 ConvertToVector2(this Vector2Int v) => new(v.X, v.Y);

    public static Vector2 ToVector2(this Vector2Int v) => v.ConvertToVector2();

    /// <summary>World size from the world corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public static Vector2 CalculateSize(this RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        return new Vector2(c[3].X - c[0].X, c[1].Y - c[0].Y);
    }

    /// <summary>In place: each element, the last first, swaps with a uniformly chosen one at or before it.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int i = list.Count;
        while (i > 1)
        {
            int j;
            lock (rng) j = rng.Next(i);
            i--;
            (list[j], list[i]) = (list[i], list[j]);
        }
    }
}
