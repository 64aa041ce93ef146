using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A headless host with a main camera showing the 1080 × 1920 reference at one pixel per
/// unit, so world = screen − (540, 960), and a root canvas.
/// </summary>
public sealed class UiTestKit : IDisposable
{
    public HeadlessHost H { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    public UiTestKit()
    {
        H = new HeadlessHost(1080, 1920);
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 960;
        Canvas = UiBuilder.Canvas();
        H.Step();
    }

    public static Vector2 Screen(Vector2 world) => world + new Vector2(540, 960);
    public static Vector2 Screen(RectTransform rt) => Screen(rt.WorldRect.Center);

    /// <summary>An image placed by its centre in canvas (world) coordinates.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var img = UiBuilder.Image(parent ?? Root, name, Color.White);
        img.RectTransform.SizeDelta = size;
        img.RectTransform.Position = new Vector3(center, 0);
        return img;
    }

    public void Click(RectTransform rt) => H.Click(Screen(rt));

    public void Dispose() => H.Dispose();
}
