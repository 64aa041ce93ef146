using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs the frame host in a resizable window: reads input, steps frames, draws the world
/// and canvases in sorting order, and plays the synthesised sounds.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WindowOptions options;
    private readonly RaylibFonts fonts = new();
    private readonly RaylibAudio audio = new();
    private readonly WorldDrawer drawer = new();
    private readonly List<Camera> extraCameras = new();
    private RaylibDrawContext? ctx;
    private bool open;
    private string? captureThisFrame;

    public WindowHost(WindowOptions options)
    {
        this.options = options;
        Host = new FrameHost(options.Clock ?? new SystemClock(), options.Input ?? new RaylibInput());
        Host.Screen.SetSize(options.Width, options.Height);
    }

    public FrameHost Host { get; }
    public int FramesRun { get; private set; }
    public double AverageFps { get; private set; }
    public string FontSource => fonts.Source;

    /// <summary>Raised before each frame is read and stepped (automated runs feed input here).</summary>
    public event Action? FrameStarting;

    /// <summary>Writes the frame about to be drawn as PNG to this path.</summary>
    public void CaptureNextFrame(string path) => captureThisFrame = path;

    /// <summary>Opens the window; the scene may be built after this. Throws InvalidOperationException, with one line saying why, when it cannot.</summary>
    public void Open()
    {
        // Checked first: the window library would crash on a missing display instead of failing.
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException(problem);
        R.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // An uncapped loop must not wait for the display either.
        if (options.TargetFps > 0) flags |= ConfigFlags.VSyncHint;
        R.SetConfigFlags(flags);
        // Finding the font asks fontconfig, a program of its own: it runs while the window opens.
        var fontPath = Task.Run(RaylibFonts.FindPath);
        R.InitWindow(options.Width, options.Height, options.Title);
        DisplayCheck.Release();
        if (!R.IsWindowReady())
            throw new InvalidOperationException("No window: the display did not open one. On a headless machine run the program under xvfb-run.");
        open = true;
        // Escape is the game's back key, not a way to close the window.
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(options.TargetFps);
        fonts.Load(fontPath.GetAwaiter().GetResult());
        FontMetrics.Current = fonts;
        audio.Init();
        Audio.Backend = audio;
        ctx = new RaylibDrawContext(fonts);
        PictureFiles.Loader = new RaylibPictureLoader();
        var renderer = new RaylibFrameRenderer(Host, ctx, drawer);
        Host.Services.GetOrAdd<IFrameRenderer>(() => renderer);
        Host.DrawPhase += Draw;
        Log.Info($"Window open: {options.Width}x{options.Height}, font {fonts.Source}, {(options.TargetFps > 0 ? options.TargetFps + " fps" : "uncapped")}{(options.Msaa ? ", multisampled" : "")}");
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        if (!open) Open();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!R.WindowShouldClose() && !Host.QuitRequested)
        {
            if (options.Frames > 0 && FramesRun >= options.Frames) break;
            Host.Screen.SetSize(R.GetScreenWidth(), R.GetScreenHeight());
            if (options.ScreenshotPath != null && options.Frames > 0 && FramesRun == options.Frames - 1)
                captureThisFrame = options.ScreenshotPath;
            FrameStarting?.Invoke();
            if (Host.QuitRequested) break;
            float dt = options.FixedStep > 0 ? options.FixedStep : Math.Clamp(R.GetFrameTime(), 0f, 0.1f);
            if (options.Clock is ManualClock manual) manual.Advance(dt);
            Host.Step(dt);
            audio.Tick();
            FramesRun++;
        }
        AverageFps = FramesRun / Math.Max(1e-6, watch.Elapsed.TotalSeconds);
        Host.Quit();
    }

    private void Draw()
    {
        var cam = Camera.Main;
        R.BeginDrawing();
        var bg = cam?.BackgroundColor ?? Color.Black;
        R.ClearBackground(new Raylib_cs.Color(Color.ToByte(bg.R), Color.ToByte(bg.G), Color.ToByte(bg.B), (byte)255));
        Rlgl.DisableBackfaceCulling();
        ctx!.BeginFrame(cam, Host.Screen);
        drawer.Draw(Host, ctx);
        WorldDrawer.ExtraCameras(Host, extraCameras);
        foreach (var extra in extraCameras)
        {
            ctx.BeginCamera(extra, Host.Screen);
            drawer.DrawCamera(Host, ctx, extra);
            ctx.EndCamera();
        }
        ctx.EndFrame();
        R.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        if (captureThisFrame is { } shot)
        {
            captureThisFrame = null;
            Capture(shot);
        }
        R.EndDrawing();
    }

    private static void Capture(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = R.LoadImageFromScreen();
        try
        {
            if (!R.ExportImage(image, full)) Log.Error($"Could not write screenshot {full}");
            else Log.Info($"Screenshot written: {full}");
        }
        finally { R.UnloadImage(image); }
    }

    public void Dispose()
    {
        Host.DrawPhase -= Draw;
        audio.Dispose();
        Audio.Backend = new RecordingAudio();
        FontMetrics.Current = new ApproximateFontMetrics();
        PictureFiles.Loader = new PngPictureLoader();
        ctx?.Dispose();
        fonts.Dispose();
        if (open) R.CloseWindow();
        open = false;
        Host.Dispose();
    }
}
