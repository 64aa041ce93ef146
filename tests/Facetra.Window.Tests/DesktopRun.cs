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

    /// <summary>Runs the program to its end, for as long as it works (see <see cref="ProgramProgress"/>).</summary>
    public static (int ExitCode, string Output) Run(params string[] args) => Run(null, args);

    /// <summary>Runs the program with its environment changed first (a variable set to null is removed).</summary>
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        HoldDisplay();
        var (code, stdout, stderr) = RunCommand("dotnet", environment, [ProgramPath, .. args]);
        return (code, stdout + stderr);
    }

    /// <summary>
    /// Runs a command that runs the program (the program itself, or a script that starts it) to its
    /// end: waited for while it works, up to the ceiling of the frames its arguments ask for.
    /// </summary>
    public static (int ExitCode, string Output, string Error) RunCommand(string command, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        var output = new System.Text.StringBuilder();
        var error = new System.Text.StringBuilder();
        long lines = 0;
        using var ended = new CountdownEvent(2);
        void received(System.Text.StringBuilder to, string? line)
        {
            if (line == null) ended.Signal();
            else lock (output) { to.Append(line).Append('\n'); lines++; }
        }
        using var p = new System.Diagnostics.Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => received(output, e.Data);
        p.ErrorDataReceived += (_, e) => received(error, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var why = ProgramProgress.WaitWhileWorking(p, wait => p.WaitForExit(wait), ProgramProgress.Ceiling(FramesOf(args)),
            () => { lock (output) return lines; });
        if (why != null)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(Engine.Blocking.Limit);
            lock (output) throw new TimeoutException($"{string.Join(' ', args.Prepend(command))} {why}:\n{output}{error}");
        }
        // Both streams read to their end: the last lines are in the output.
        if (!ended.Wait(Engine.Blocking.Limit)) throw new TimeoutException($"{command}'s output did not end with it");
        lock (output) return (p.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>How many frames a run with these arguments makes before it ends by itself (none when it is not told).</summary>
    public static int FramesOf(IReadOnlyList<string> args)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i] == "--frames")
                return int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
        return args.Contains("--screenshot") ? Facetra.Desktop.DesktopOptions.ScreenshotFrames : 0;
    }
}
