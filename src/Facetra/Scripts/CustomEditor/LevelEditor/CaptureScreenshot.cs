using Engine;

namespace Facetra.LevelEditor;

/// <summary>The PNG export with a transparent background: the camera's view rendered over black and over white.</summary>
public static class CaptureScreenshot
{
    /// <summary>
    /// Renders the camera twice and writes the picture, replacing any file at the path. The window
    /// renders its main camera at the screen's size, so the camera must be that one and the size
    /// the screen's; otherwise, without a window, or when the file cannot be written, nothing is
    /// written and <paramref name="error"/> says why.
    /// </summary>
    public static bool CaptureTransparentScreenshot(Camera? cam, int width, int height, string screengrabfilePath, out string error)
    {
        var host = cam?.SceneObject.Host ?? FrameHost.Current;
        if (host == null || cam == null || !ReferenceEquals(cam, Camera.Main))
        {
            error = "only the main camera's view can be rendered";
            return false;
        }
        if (width != host.Screen.Width || height != host.Screen.Height)
        {
            error = $"the picture would be {width}x{height}, but the screen renders {host.Screen.Width}x{host.Screen.Height}";
            return false;
        }
        return TransparentCapture.Capture(host, screengrabfilePath, out error);
    }
}
