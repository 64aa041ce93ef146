using System.Numerics;

namespace Engine;

/// <summary>Static view of the current host's input, for game code.</summary>
public static class Input
{
    private static InputState S => FrameHost.RequireCurrent().Input;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseWheel => S.MouseWheel;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);

    /// <summary>Puts the pointer at a point of the screen (y up), as the next frame reads it.</summary>
    public static void MovePointer(Vector2 position)
    {
        var host = FrameHost.RequireCurrent();
        host.InputSource.MovePointer(position, host.Screen);
    }
}
