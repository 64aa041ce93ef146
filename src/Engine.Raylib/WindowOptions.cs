namespace Engine.Raylib;

/// <summary>What the window host opens: title, size, frame limit, screenshot.</summary>
public sealed class WindowOptions
{
    /// <summary>The window title: the application's name.</summary>
    public required string Title { get; init; }
    /// <summary>
    /// The window's first size in pixels; it also fixes the game's view, which later sizes show
    /// scaled. Settings "window.width", "window.height"; null fits the monitor
    /// (<see cref="WindowView.FirstWindowOn"/>).
    /// </summary>
    public int? Width { get; init; } = sizeSetting("window.width");
    public int? Height { get; init; } = sizeSetting("window.height");
    /// <summary>The widest view (width over height) the game is laid out in: a wider first size shows this portrait with bars beside it.</summary>
    public float WidestViewAspect { get; init; } = 9f / 16f;
    /// <summary>Quit after this many frames (automated runs); 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>Write the last frame as PNG here.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frames per second the loop waits for (with vertical sync); 0 runs uncapped. Setting "window.targetFps".</summary>
    public int TargetFps { get; init; } = Math.Max(0, Settings.GetInt("window.targetFps", 60));
    /// <summary>Multisampled edges; a slow machine may turn them off. Setting "window.msaa".</summary>
    public bool Msaa { get; init; } = Settings.GetBool("window.msaa", true);
    /// <summary>Where input comes from instead of the window's mouse and keys (automated runs).</summary>
    public IInputSource? Input { get; init; }
    /// <summary>The clock instead of the system's (automated runs keep it with the frames).</summary>
    public IClock? Clock { get; init; }
    /// <summary>Seconds each frame advances the game by; 0 uses the measured frame time.</summary>
    public float FixedStep { get; init; }
    /// <summary>
    /// Draws the window's icon at several sizes, square RGBA pictures (rows top down), when the
    /// window opens; the window library copies them, so they are let go at once. None, or null
    /// from it, keeps the desktop's default.
    /// </summary>
    public Func<IReadOnlyList<(int Size, byte[] Rgba)>?>? Icons { get; init; }

    /// <summary>The first size on a monitor of this size: the size set, else the one that fits the monitor, per side.</summary>
    public (int Width, int Height) SizeOn(int monitorWidth, int monitorHeight)
    {
        if (Width is { } w && Height is { } h) return (w, h);
        var fit = WindowView.FirstWindowOn(monitorWidth, monitorHeight);
        return (Width ?? fit.Width, Height ?? fit.Height);
    }

    private const int SmallestSize = 100, LargestSize = 16384;

    private static int? sizeSetting(string key)
    {
        // A value that is no number at all is named by the settings, in the same words.
        if (Settings.GetInt(key, "the size that fits the monitor") is not { } v) return null;
        if (v is >= SmallestSize and <= LargestSize) return v;
        Log.Warning($"Setting {key} = {Settings.GetString(key)} is not a window size from {SmallestSize} to {LargestSize} pixels: the size that fits the monitor is used");
        return null;
    }
}
