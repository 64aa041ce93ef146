using System.Numerics;

namespace Engine;

/// <summary>
/// Where the game's view of a fixed size lands in a window of any size: scaled to fit whole,
/// centred, with bars beside or above it. The layouts only ever see the view, so a window made
/// larger, smaller or of another shape shows the same picture, and its first size the same
/// pixels. Positions are pixels from the window's top left.
/// </summary>
public readonly record struct WindowView
{
    public WindowView(int viewWidth, int viewHeight, int windowWidth, int windowHeight)
    {
        ViewWidth = Math.Max(1, viewWidth);
        ViewHeight = Math.Max(1, viewHeight);
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / (float)ViewWidth, WindowHeight / (float)ViewHeight);
        // Whole pixels: the view's edges stay sharp and a window of the view's size maps one to one.
        OffsetX = MathF.Floor((WindowWidth - ViewWidth * Scale) * 0.5f);
        OffsetY = MathF.Floor((WindowHeight - ViewHeight * Scale) * 0.5f);
    }

    public int ViewWidth { get; }
    public int ViewHeight { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per view pixel.</summary>
    public float Scale { get; }

    /// <summary>The view's top-left corner in the window.</summary>
    public float OffsetX { get; }
    public float OffsetY { get; }

    /// <summary>A window exactly the view's size.</summary>
    public static WindowView Identity(int width, int height) => new(width, height, width, height);

    /// <summary>True when the view fills the window pixel for pixel.</summary>
    public bool IsIdentity => ViewWidth == WindowWidth && ViewHeight == WindowHeight;

    /// <summary>The window's pixels the view covers: left, top, width, height.</summary>
    public (int X, int Y, int Width, int Height) Shown =>
        ((int)OffsetX, (int)OffsetY, (int)MathF.Round(ViewWidth * Scale), (int)MathF.Round(ViewHeight * Scale));

    /// <summary>A window position as a view position (both from the top left); outside the view it lies beyond its edges.</summary>
    public Vector2 ToView(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A view position as a window position (both from the top left).</summary>
    public Vector2 ToWindow(Vector2 view) => new(view.X * Scale + OffsetX, view.Y * Scale + OffsetY);

    /// <summary>
    /// The view a window of this first size shows: the window itself when it is at least as
    /// tall, for its width, as the widest portrait allowed (width over height); otherwise that
    /// portrait at the window's height.
    /// </summary>
    public static (int Width, int Height) PortraitOf(int width, int height, float widestAspect)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width <= height * widestAspect) return (width, height);
        return (Math.Max(1, (int)MathF.Round(height * widestAspect)), height);
    }

    /// <summary>The game's first window where the monitor's size is not known, and the smallest it opens at where that fits.</summary>
    public const int FirstWidth = 540, FirstHeight = 960;

    /// <summary>
    /// The first window on a monitor of this size: the 9:16 portrait, in whole sixteenths of its
    /// height so the view is exactly 9:16, as tall as fits within 90% of the monitor (room for its
    /// panels and the title bar); never smaller than <see cref="FirstWidth"/> ×
    /// <see cref="FirstHeight"/> where that fits the monitor, and that size when the monitor's is
    /// not known.
    /// </summary>
    public static (int Width, int Height) FirstWindowOn(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (FirstWidth, FirstHeight);
        const int unitsWide = 9, unitsHigh = 16;
        int unit = Math.Min((int)(monitorWidth * 0.9 / unitsWide), (int)(monitorHeight * 0.9 / unitsHigh));
        int smallest = FirstHeight / unitsHigh;
        if (unit < smallest && monitorWidth >= FirstWidth && monitorHeight >= FirstHeight) unit = smallest;
        unit = Math.Max(1, unit);
        return (unit * unitsWide, unit * unitsHigh);
    }
}
