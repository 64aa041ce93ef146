using System.Numerics;

namespace Engine.UI;

/// <summary>Clips the drawing and the raycasts of its object's children to its rectangle.</summary>
public sealed class RectMask : Component
{
    public Rect WorldClipRect => RectTransform.WorldRect;

    public bool Contains(Vector2 world) => RectTransform.ContainsWorldPoint(world);
}
