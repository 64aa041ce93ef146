using System.Numerics;

namespace Engine;

/// <summary>
/// Orthographic camera: shows OrthographicSize world units above and below its position, in
/// the whole screen or in its <see cref="PixelRect"/>. Screen positions are pixels with the
/// origin at the bottom-left, y up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 960f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    public bool IsMain { get; set; } = true;
    /// <summary>Cameras with lower depth draw first.</summary>
    public int Depth { get; set; }
    /// <summary>Sorting layers this camera draws; null draws all.</summary>
    public HashSet<string>? Layers { get; set; }

    /// <summary>
    /// The screen rectangle (pixels, origin bottom-left) the camera draws into; null is the whole
    /// screen. A camera that is not the main one draws the world again into its rectangle, over
    /// what the main camera drew; the canvases that follow the main camera are not drawn again.
    /// </summary>
    public Rect? PixelRect { get; set; }

    /// <summary>The first enabled main camera of the running host.</summary>
    public static Camera? Main => MainOf(FrameHost.Current);

    /// <summary>Enabled cameras of the running host, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => (IReadOnlyList<Camera>?)FrameHost.Current?.Cameras ?? Array.Empty<Camera>();

    /// <summary>The first enabled main camera of a host.</summary>
    internal static Camera? MainOf(FrameHost? host)
    {
        if (host == null) return null;
        foreach (var c in host.Cameras) if (c.IsMain && c.IsActiveAndEnabled) return c;
        return null;
    }

    protected override void OnEnable() { if (!Cameras.Contains(this)) Cameras.Add(this); }
    protected override void OnDisable() => Cameras.Remove(this);
    protected override void OnDestroy() => Cameras.Remove(this);

    private List<Camera> Cameras => SceneObject.Host.Cameras;

    private ScreenInfo ScreenInfo => SceneObject.Host.Screen;

    /// <summary>The screen rectangle drawn into: <see cref="PixelRect"/>, else the whole screen.</summary>
    public Rect Viewport => PixelRect ?? new Rect(0, 0, ScreenInfo.Width, ScreenInfo.Height);

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => OrthographicSize * 2f / MathF.Max(1f, Viewport.Height);

    public float Aspect
    {
        get
        {
            var v = Viewport;
            return v.Width / MathF.Max(1f, v.Height);
        }
    }

    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var c = Viewport.Center;
        float k = UnitsPerPixel;
        var p = Transform.Position;
        return new Vector3(p.X + (screen.X - c.X) * k, p.Y + (screen.Y - c.Y) * k, screen.Z);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = Viewport.Center;
        float k = UnitsPerPixel;
        var p = Transform.Position;
        return new Vector3((world.X - p.X) / k + c.X, (world.Y - p.Y) / k + c.Y, world.Z);
    }

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect VisibleRect
    {
        get
        {
            float h = OrthographicSize * 2f, w = h * Aspect;
            var p = Transform.Position;
            return new Rect(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
        }
    }
}
