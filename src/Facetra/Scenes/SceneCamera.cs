using System.Numerics;
using Engine;
using ZelUtil.CameraScaler;

namespace Facetra.Scenes;

/// <summary>The main camera every scene of the game starts with, fitted to the 1080 × 1920 reference.</summary>
public static class SceneCamera
{
    public static Camera Build(Color background)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.OrthographicSize = 960f;
        cam.BackgroundColor = background;
        var scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        // The scaler fits once as it wakes, before the reference is set here: fit again.
        scaler.init(true);
        return cam;
    }
}
