namespace Engine;

/// <summary>A device that is read once a frame.</summary>
public interface IInputSource
{
    RawInput Poll(ScreenInfo screen);
    string GetClipboard();
    void SetClipboard(string text);
}
