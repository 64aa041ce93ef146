using System.Numerics;
using Engine;
using Engine.UI;

namespace ZelLib.Tests.UI;

/// <summary>
/// A headless host whose main camera shows the 1080 × 1920 reference at one pixel per unit, with
/// a root canvas; screen = world + (540, 960).
/// </summary>
public sealed class UiKit : IDisposable
{
    public HeadlessHost H { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    public UiKit(int width = 1080, int height = 1920)
    {
        Log.ConsoleEnabled = false;
        H = new HeadlessHost(width, height);
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 960;
        Canvas = UiBuilder.Canvas();
        H.Step();
    }

    public Vector2 ScreenOf(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0)) is var s ? new Vector2(s.X, s.Y) : default;

    public Vector2 ScreenOf(Component c) => ScreenOf(c.RectTransform.WorldRect.Center);

    /// <summary>Lays out, then clicks the middle of the element.</summary>
    public void Click(Component c)
    {
        H.Step();
        H.Click(ScreenOf(c));
    }

    public void Dispose()
    {
        H.Dispose();
        Log.ConsoleEnabled = true;
    }
}
