using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs the frame host in a resizable window: reads input, steps frames, draws the world
/// and canvases in sorting order, and plays the synthesised sounds. The host's screen is the
/// game's view at the window's first size; any other size shows it scaled and centred.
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
        var input = options.Input ?? new RaylibInput();
        Host = new FrameHost(options.Clock ?? new SystemClock(), input);
        // The device's changes carry the run's real clock: a double click is measured on it, not on frames.
        if (input is RaylibInput device) device.Clock = () => Host.Time.Realtime;
        else if (input is ScriptedInput scripted && scripted.Clock == null) scripted.Clock = () => Host.Time.Realtime;
        // Until the window opens on a monitor: the size set, or the one for an unknown monitor.
        setFirstSize(options.SizeOn(0, 0));
    }

    /// <summary>The window's first size in pixels; the view is fixed by it.</summary>
    public (int Width, int Height) FirstSize { get; private set; }

    // The view keeps this size whatever the window does later: layouts never see a resize.
    private void setFirstSize((int Width, int Height) size)
    {
        FirstSize = size;
        var (w, h) = WindowView.PortraitOf(size.Width, size.Height, options.WidestViewAspect);
        Host.Screen.SetSize(w, h);
        Host.Screen.Window = new WindowView(w, h, size.Width, size.Height);
    }

    public FrameHost Host { get; }
    public int FramesRun { get; private set; }
    public double AverageFps { get; private set; }
    public string FontSource => fonts.Source;

    /// <summary>Raised before each frame is read and stepped (automated runs feed input here).</summary>
    public event Action? FrameStarting;

    /// <summary>Asks the window for another size in pixels; the view follows it from the next frame.</summary>
    public void ResizeWindow(int width, int height)
    {
        if (open) R.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
    }

    /// <summary>The size in pixels of the monitor the window is on; null while no window is open or the monitor is not known.</summary>
    public (int Width, int Height)? MonitorSize
    {
        get
        {
            if (!open) return null;
            int monitor = R.GetCurrentMonitor();
            int width = R.GetMonitorWidth(monitor), height = R.GetMonitorHeight(monitor);
            return width > 0 && height > 0 ? (width, height) : null;
        }
    }

    /// <summary>Writes the frame about to be drawn as PNG to this path; <see cref="CaptureError"/> tells how it went.</summary>
    public void CaptureNextFrame(string path)
    {
        captureThisFrame = path;
        CaptureError = null;
    }

    /// <summary>After a capture: "" when the file was written, else why not; null while none has ended.</summary>
    public string? CaptureError { get; private set; }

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
        var fontFile = Task.Run(RaylibFonts.Find);
        R.InitWindow(FirstSize.Width, FirstSize.Height, options.Title);
        DisplayCheck.Release();
        if (!R.IsWindowReady())
            throw new InvalidOperationException("No window: the display did not open one. On a headless machine run the program under xvfb-run.");
        open = true;
        // The monitor is known only once the window library is up: fit the window to it.
        int monitor = R.GetCurrentMonitor();
        int monitorWidth = R.GetMonitorWidth(monitor), monitorHeight = R.GetMonitorHeight(monitor);
        var size = options.SizeOn(monitorWidth, monitorHeight);
        if (size != FirstSize)
        {
            setFirstSize(size);
            R.SetWindowSize(size.Width, size.Height);
            var origin = R.GetMonitorPosition(monitor);
            R.SetWindowPosition((int)origin.X + Math.Max(0, (monitorWidth - size.Width) / 2), (int)origin.Y + Math.Max(0, (monitorHeight - size.Height) / 2));
        }
        if (options.Icons?.Invoke() is { Count: > 0 } icons) setIcons(icons);
        // Escape is the game's back key, not a way to close the window.
        R.SetExitKey(KeyboardKey.Null);
        R.SetTargetFPS(options.TargetFps);
        fonts.Load(Blocking.Run(() => fontFile));
        FontMetrics.Current = fonts;
        audio.Init();
        Audio.Backend = audio;
        ctx = new RaylibDrawContext(fonts);
        PictureFiles.Loader = new RaylibPictureLoader();
        var renderer = new RaylibFrameRenderer(Host, ctx, drawer);
        Host.Services.GetOrAdd<IFrameRenderer>(() => renderer);
        Host.DrawPhase += draw;
        Log.Info($"Window open: {FirstSize.Width}x{FirstSize.Height} on a {monitorWidth}x{monitorHeight} monitor, view {Host.Screen.Width}x{Host.Screen.Height}, font {fonts.Source}, {(options.TargetFps > 0 ? options.TargetFps + " fps" : "uncapped")}{(options.Msaa ? ", multisampled" : "")}");
    }

    /// <summary>Runs until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        if (!open) Open();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Host.QuitRequested)
        {
            // The window's close button: the scene may ask first and keep the window open.
            if (R.WindowShouldClose()) Host.RequestClose();
            if (Host.QuitRequested) break;
            if (options.Frames > 0 && FramesRun >= options.Frames) break;
            Host.Screen.Window = new WindowView(Host.Screen.Width, Host.Screen.Height, R.GetScreenWidth(), R.GetScreenHeight());
            // An unfocused or minimised window is the program in the background.
            Host.SetPaused(!R.IsWindowFocused() || R.IsWindowMinimized());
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

    // The window library copies the pictures: they need to stay put only for the call.
    private static unsafe void setIcons(IReadOnlyList<(int Size, byte[] Rgba)> icons)
    {
        var handles = icons.Select(i => System.Runtime.InteropServices.GCHandle.Alloc(i.Rgba, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[icons.Count];
            for (int i = 0; i < icons.Count; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Size,
                    Height = icons[i].Size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            fixed (Image* first = images) R.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    private void draw()
    {
        var cam = Camera.Main;
        R.BeginDrawing();
        var bg = cam?.BackgroundColor ?? Color.Black;
        R.ClearBackground(new Raylib_cs.Color(Color.ToByte(bg.R), Color.ToByte(bg.G), Color.ToByte(bg.B), (byte)255));
        Rlgl.DisableBackfaceCulling();
        ctx!.BeginFrame(cam, Host.Screen, Host.Screen.Window);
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
            CaptureError = capture(shot);
        }
        R.EndDrawing();
    }

    // "" when the file was written, else why not. Only a PNG file is written, and never over a
    // folder, a pipe or a device (the temporary file's rename would replace a device's node).
    private static unsafe string capture(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{path} is not a path: {e.Message}"; }
        string? problem = null;
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) problem = "a screenshot is a PNG file: the name must end in .png";
        else if (Directory.Exists(full)) problem = "it is a folder";
        else if (File.Exists(full) && UnixFileType.IsRegular(full) == false) problem = "it is not a regular file";
        if (problem == null)
        {
            var image = R.LoadImageFromScreen();
            try
            {
                if (image.Data == null || image.Width <= 0 || image.Height <= 0) problem = "the frame could not be read back";
                else
                {
                    R.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                    var bytes = new byte[image.Width * image.Height * 4];
                    new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                    PngCodec.Export(full, new Picture(image.Width, image.Height, bytes));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            finally
            {
                if (image.Data != null) R.UnloadImage(image);
            }
        }
        if (problem != null)
        {
            Log.Error($"Could not write screenshot {full}: {problem}");
            return problem;
        }
        Log.Info($"Screenshot written: {full}");
        return "";
    }

    public void Dispose()
    {
        Host.DrawPhase -= draw;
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
