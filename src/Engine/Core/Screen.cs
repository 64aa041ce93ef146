namespace Engine;

/// <summary>Static view of the current host's screen.</summary>
public static class Screen
{
    private static ScreenInfo S => FrameHost.RequireCurrent().Screen;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static Rect SafeArea => S.SafeArea;
    public static float Dpi => S.Dpi;
}
