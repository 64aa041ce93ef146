using System.Numerics;

namespace Engine;

/// <summary>A mouse button going down or up, where the pointer was then (screen pixels, y up).</summary>
public readonly record struct ButtonChange(MouseButton Button, bool Down, Vector2 Position);
