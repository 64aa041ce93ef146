using Engine;
using Facetra.LevelEditor;

namespace Facetra.Desktop.Developer;

/// <summary>Writes the transparent export of the main camera once, on a given frame, and logs how it went.</summary>
internal sealed class ExportOnFrame : Component
{
    public string Path = "";
    public int Frame = 3;
    private int seen;

    protected override void LateUpdate()
    {
        if (++seen != Frame) return;
        var screen = SceneObject.Host.Screen;
        if (CaptureScreenshot.CaptureTransparentScreenshot(Camera.Main, screen.Width, screen.Height, Path, out var error)) Log.Info("Exported " + Path);
        else Log.Error($"Could not export {Path}: {error}");
    }
}
