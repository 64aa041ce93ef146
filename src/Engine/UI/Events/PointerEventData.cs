using System.Numerics;

namespace Engine.UI;

/// <summary>
/// What the pointer dispatcher knows about one finger (or the mouse for hover and wheel).
/// Screen positions are pixels, y up; world positions are reference units.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The finger id; <see cref="EventSystem.MousePointerId"/> for the hovering mouse.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 WorldPosition { get; internal set; }
    /// <summary>Movement since the previous frame, in pixels and in world units.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 WorldDelta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 PressWorldPosition { get; internal set; }
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The object under the finger (the topmost raycast target's object).</summary>
    public SceneObject? PointerCurrent { get; internal set; }
    /// <summary>The object that took the pointer down (it gets the up and perhaps the click).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The raycast hit at the press, before looking up for a handler.</summary>
    public SceneObject? RawPointerPress { get; internal set; }
    /// <summary>The object that receives drag events once a drag starts.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The object the pointer is over, for enter and exit.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Cleared when a drag starts, so the release is not a click.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>A potential drag handler may clear this to start dragging at the first movement.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;

    public override string ToString() =>
        $"Pointer({PointerId}, {Position}, press={PointerPress?.Name}, drag={PointerDrag?.Name}, dragging={Dragging})";
}
