using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Facetra.DrawBench;

/// <summary>
/// A bare Raylib-cs program opening the game's window (its size and flags) and presenting one
/// frame: what a start costs before any of the game's own work, to set the game's start beside.
/// </summary>
internal static class BareStart
{
    public static int Run()
    {
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        R.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        R.InitWindow(BareLoop.Width, BareLoop.Height, "Facetra");
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(60);
        R.BeginDrawing();
        R.ClearBackground(new Color(10, 13, 26, 255));
        R.DrawText("Facetra", 20, 20, 40, Color.White);
        R.EndDrawing();
        R.CloseWindow();
        return 0;
    }
}
