/*
 * Pairs two ints with component-wise arithmetic and value equality. Equality and the hash both use
 * X and Y, so equal values find each other as dictionary keys.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 2D vector of ints (grid points, cell sizes).</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int X, Y;

    public Vector2Int(int x, int y) { X = x; Y = y; }

    public static Vector2Int Zero => new(0, 0);
    public static Vector2Int One => new(1, 1);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.X * k, a.Y * k);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);
    /// <summary>
    /// Floats hold whole numbers exactly only up to 2^24, so 16777217 arrives as 16777216.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.X, v.Y);

    public bool Equals(Vector2Int o) => X == o.X && Y == o.Y;
    public override bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    /// <summary>
    /// HashCode is seeded per process, so this value must not be stored or compared between runs.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(X, Y);
    public override string ToString() => $"({X}, {Y})";
}
