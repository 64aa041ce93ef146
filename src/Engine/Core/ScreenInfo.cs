using System.Numerics;

namespace Engine;

/// <summary>Size of the window or headless screen in pixels and its safe area (y up).</summary>
public sealed class ScreenInfo
{
    /// <summary>The portrait screen the game is laid out on; other screens are fitted to it.</summary>
    public const int ReferenceWidth = 1080, ReferenceHeight = 1920;

    public static Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    private Rect? safeArea;
    private WindowView? window;

    public int Width { get; private set; } = ReferenceWidth;
    public int Height { get; private set; } = ReferenceHeight;
    public float Dpi { get; set; } = 96f;

    public Rect SafeArea
    {
        get => safeArea ?? new Rect(0, 0, Width, Height);
        set => safeArea = value;
    }

    /// <summary>
    /// Where this screen is shown in the window: scaled and centred when the window has another
    /// size than the screen. Without a window, the screen is its own window.
    /// </summary>
    public WindowView Window
    {
        get => window is { } w && w.ViewWidth == Width && w.ViewHeight == Height ? w : WindowView.Identity(Width, Height);
        set => window = value;
    }

    public event Action<ScreenInfo>? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(this);
    }

    public void ResetSafeArea() => safeArea = null;
}
