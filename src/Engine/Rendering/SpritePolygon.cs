using System.Numerics;

namespace Engine;

/// <summary>A filled convex or concave polygon of a custom sprite, triangulated as a fan.</summary>
public sealed record SpritePolygon(Vector2[] Points, Color Color);
