using System.Text.Json.Nodes;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>Runs the desktop program as a child process, the way a player starts it.</summary>
public static class DesktopRun
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Facetra.Desktop.dll");

    /// <summary>
    /// Fails loudly without a display: window tests must never pass by not running. Holds the X
    /// display for the rest of the test run (see <see cref="HoldDisplay"/>).
    /// </summary>
    public static void RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Assert.False(string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland),
            "No display: run the tests with ./run-tests (it starts Xvfb) or under xvfb-run.");
        HoldDisplay();
    }

    /// <summary>
    /// Keeps a connection of the test process to the X display open until the process ends. A
    /// virtual X server resets when its last client leaves and refuses new ones while it does:
    /// a program started just after another one ended (a test that kills and restarts it, the
    /// tests that run alone) would otherwise now and then find no display. Nothing is held
    /// without an X display or its library; a display being reset right now is asked again.
    /// </summary>
    public static unsafe void HoldDisplay()
    {
        lock (displayGate)
        {
            if (heldDisplay != IntPtr.Zero || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while ((heldDisplay = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero)) == IntPtr.Zero && DateTime.UtcNow < deadline)
                RealTime.Pause(50);
        }
    }

    private static readonly object displayGate = new();
    private static IntPtr heldDisplay;

    /// <summary>
    /// Makes a data folder whose player has answered the consent question (yes to both) and has
    /// nothing else saved: its next start is still a first start, without the consent popup.
    /// </summary>
    public static string ConsentAnswered(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        // A plain system table with only the two answers: the start reads it as a saved one.
        File.WriteAllText(Path.Combine(dataDir, "zdb_ZELSYSTEM"), "{\"iaan\": 1, \"iaad\": 1, \"data\": []}");
        return dataDir;
    }

    /// <summary>
    /// Turns multisampled edges off in the data folder's settings (its other settings kept): for
    /// runs that take no screenshot, where nobody sees the edges and the software renderer of a
    /// virtual display pays four samples a pixel.
    /// </summary>
    public static string WithoutMultisampling(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, "settings.json");
        var settings = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!.AsObject() : new JsonObject();
        settings["window.msaa"] = false;
        File.WriteAllText(file, settings.ToJsonString());
        return dataDir;
    }

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs the program with its environment changed first (a variable set to null is removed).</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        HoldDisplay();
        var (code, stdout, stderr) = ChildProgram.Run(ProgramPath, timeout, environment, args);
        return (code, stdout + stderr);
    }
}
