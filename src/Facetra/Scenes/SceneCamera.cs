using System.Numerics;
using Engine;
using ZelUtil.CameraScaler;

namespace Facetra.Scenes;

/// <summary>The main camera every scene of the game starts with, fitted to the reference screen.</summary>
public static class SceneCamera
{
    public static Camera Build(Color background)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.OrthographicSize = ScreenInfo.ReferenceHeight / 2f;
        cam.BackgroundColor = background;
        var scaler = new SceneObject("CameraScaler").AddComponent<CameraScaler>();
        scaler.referenceResolution = ScreenInfo.ReferenceSize;
        // The scaler fits once as it wakes, before the reference is set here: fit again.
        scaler.init(true);
        return cam;
    }
}
