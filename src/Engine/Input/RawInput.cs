using System.Numerics;

namespace Engine;

/// <summary>What a device reports for one frame.</summary>
public sealed class RawInput
{
    /// <summary>Mouse position in screen pixels, y up.</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel;
    public readonly HashSet<Key> KeysHeld = new();
    public string TypedText = "";
    /// <summary>Paths of files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();
    /// <summary>Real touches of a touch screen; when set the mouse is not mapped to fingers.</summary>
    public List<Touch>? Touches;
}
