using System.Numerics;

namespace Engine.Raylib;

/// <summary>How world units land in window pixels (y down) for one camera: every corner drawn goes through here.</summary>
internal readonly record struct PixelMapping(float Scale, Vector2 Camera, float CentreX, float CentreY)
{
    public Vector2 ToPixels(Vector2 w) => new((w.X - Camera.X) * Scale + CentreX, CentreY - (w.Y - Camera.Y) * Scale);
}
