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

/// <summary>Counts the events a button subclass sees through its hooks.</summary>
public sealed class HookButton : Button
{
    public List<string> Calls { get; } = new();
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Calls.Add("down"); }
    public override void OnPointerUp(PointerEventData e) { base.OnPointerUp(e); Calls.Add("up"); }
    public override void OnPointerExit(PointerEventData e) { base.OnPointerExit(e); Calls.Add("exit"); }
    public override void OnPointerClick(PointerEventData e) { base.OnPointerClick(e); Calls.Add("click"); }
}

/// <summary>Records draw calls in order.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    public List<string> Calls { get; } = new();
    public List<Color> TriangleColors { get; } = new();

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<Color> colors)
    {
        Calls.Add($"tris {points.Length}");
        foreach (var c in colors) TriangleColors.Add(c);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (TriangleColors.Count == 0 || TriangleColors[^1] != color) Calls.Add($"tri {color}");
        TriangleColors.Add(color);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color) => Calls.Add("line");
    public void Text(string text, Vector2 topLeft, float size, Color color) => Calls.Add($"text {text} at {topLeft.X:0},{topLeft.Y:0}");
    public void PushClip(Rect world) => Calls.Add($"clip {world}");
    public void PopClip() => Calls.Add("unclip");
}
