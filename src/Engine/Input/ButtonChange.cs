using System.Numerics;

namespace Engine;

/// <summary>
/// A mouse button going down or up, where the pointer was then (screen pixels, y up), and when on
/// the run's real clock (seconds) when the device tells.
/// </summary>
public readonly record struct ButtonChange(MouseButton Button, bool Down, Vector2 Position, double? Time = null);
