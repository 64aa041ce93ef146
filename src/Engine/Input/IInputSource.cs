namespace Engine;

/// <summary>A device that is read once a frame.</summary>
public interface IInputSource
{
    RawInput Poll(ScreenInfo screen);
    string GetClipboard();
    void SetClipboard(string text);
    /// <summary>Puts the device's pointer at a point of the screen (y up); the next frame reads it there.</summary>
    void MovePointer(System.Numerics.Vector2 position, ScreenInfo screen);
}
