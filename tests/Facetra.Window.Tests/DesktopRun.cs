using System.Text.Json.Nodes;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>Runs the desktop program as a child process, the way a player starts it.</summary>
public static class DesktopRun
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Facetra.Desktop.dll");

    /// <summary>Fails loudly without a display: window tests must never pass by not running.</summary>
    public static void RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Assert.False(string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland),
            "No display: run the tests with ./run-tests (it starts Xvfb) or under xvfb-run.");
    }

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
        var (code, stdout, stderr) = ChildProgram.Run(ProgramPath, timeout, environment, args);
        return (code, stdout + stderr);
    }
}
