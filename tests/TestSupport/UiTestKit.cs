using System.Numerics;
using Engine;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// A headless host with a main camera showing the 1080 × 1920 reference (one pixel per unit on
/// the default screen) and a root canvas. <see cref="Screen(Vector2)"/> and <see cref="Click"/>
/// aim through the camera, so they hit the same element on any screen size.
/// </summary>
public sealed class UiTestKit : IDisposable
{
    public HeadlessHost H { get; }
    public Camera Camera { get; }
    public Canvas Canvas { get; }
    public SceneObject Root => Canvas.SceneObject;

    public UiTestKit(int width = 1080, int height = 1920)
    {
        H = new HeadlessHost(width, height);
        var cam = new SceneObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 960;
        Canvas = UiBuilder.Canvas();
        H.Step();
    }

    /// <summary>A world point's screen position through the main camera.</summary>
    public Vector2 Screen(Vector2 world) => H.ToScreen(world);

    /// <summary>The screen position of an element's centre through the main camera.</summary>
    public Vector2 Screen(RectTransform rt) => H.ScreenPointOf(rt);

    /// <summary>An image placed by its centre in canvas (world) coordinates.</summary>
    public Image Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var img = UiBuilder.Image(parent ?? Root, name, Color.White);
        img.RectTransform.SizeDelta = size;
        img.RectTransform.Position = new Vector3(center, 0);
        return img;
    }

    public void Click(RectTransform rt) => H.Click(rt);

    /// <summary>A press and a release at a screen point between two frames, as a brisk click is.</summary>
    public void QuickClick(Vector2 at)
    {
        H.Input.MoveMouse(at.X, at.Y);
        H.Input.Press();
        H.Input.Release();
    }

    /// <summary>Runs a frame, so layout places what was just built, then clicks the element's centre.</summary>
    public void ClickAfterLayout(Component c)
    {
        H.Step();
        H.Click(c.RectTransform);
    }

    public void Dispose() => H.Dispose();
}
