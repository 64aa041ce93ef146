using System.Numerics;

namespace Engine;

/// <summary>What a device reports for one frame.</summary>
public sealed class RawInput
{
    /// <summary>Mouse position in screen pixels, y up.</summary>
    public Vector2 MousePosition;
    /// <summary>Whether each button is down as the frame reads it.</summary>
    public readonly bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Each button change since the last frame, in order, from a device that reports them: a press
    /// and a release that both fall between two frames leave the buttons as they were, and only this
    /// tells of the click. Empty from a device that does not report them.
    /// </summary>
    public readonly List<ButtonChange> ButtonChanges = new();
    /// <summary>Wheel notches this frame; positive away from the user.</summary>
    public float Wheel;
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>
    /// Each key change since the last frame, in order, from a device that reports them: a key
    /// pressed and released between two frames is held in neither, and only this tells of the tap.
    /// </summary>
    public readonly List<KeyChange> KeyChanges = new();
    public string TypedText = "";
    /// <summary>Paths of files dropped on the window this frame.</summary>
    public readonly List<string> DroppedFiles = new();
    /// <summary>Real touches of a touch screen; when set the mouse is not mapped to fingers.</summary>
    public List<Touch>? Touches;
}
