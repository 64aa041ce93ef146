using Engine;

namespace Facetra.Scenes;

/// <summary>
/// Runs a scene's start-up once every object the scene built is awake: its canvases are fitted
/// to the camera by then, so lists measure their real width.
/// </summary>
public sealed class SceneStarter : Component
{
    public Action? Begin;

    protected override void Start()
    {
        var begin = Begin;
        Begin = null;
        begin?.Invoke();
    }
}
