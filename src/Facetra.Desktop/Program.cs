using System.Reflection;
using Engine;
using Engine.Raylib;
using Facetra.Desktop.Control;
using Facetra.Desktop.Developer;
using Facetra.Game.Shared.Data;
using Facetra.Scenes;
using Facetra.Scenes.NumberGame;

namespace Facetra.Desktop;

public static class Program
{
    /// <summary>The version the build gave the program.</summary>
    public static string VersionText =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.Version) { Console.WriteLine(options.ApplicationName + " " + VersionText); return 0; }
        // Before anything is touched: a start that cannot keep its data or show a window changes nothing.
        var dataFolder = DataPaths.Resolve(options.ApplicationName, options.DataDir);
        if (DataFolderProblem(options, dataFolder) is { } noFolder)
        {
            Console.Error.WriteLine(noFolder);
            return 1;
        }
        if (DisplayCheck.Problem() is { } noWindow)
        {
            Console.Error.WriteLine(noWindow);
            return 1;
        }
        // Before anything in the folder is written: two programs on one folder would each write
        // their whole tables over the other's. Held until the program ends.
        using var folderLock = DataFolderLock.Take(dataFolder);
        if (folderLock == null)
        {
            Console.Error.WriteLine(DataFolderLock.InUse(dataFolder, options.ApplicationName));
            return DataFolderLock.IN_USE_EXIT_CODE;
        }

        DataPaths.SetPersistentDataPath(dataFolder);
        using var logFile = new LogFile(DataPaths.PersistentDataPath);
        Log.Info($"Data folder: {DataPaths.PersistentDataPath}");
        if (folderLock.Problem is { } noLock) Log.Warning(noLock);
        // The settings carry the table keys the recovery needs to tell a whole table from a cut one.
        Settings.Load();
        // Before any table is read: files a stop cut off in the middle of saving them together land.
        SaveJournal.OlderEntryCheck = ZelDB.Storage.TableFileCheck.IsWholeTable;
        SaveJournal.Recover(DataPaths.PersistentDataPath);
        Log.ApplyConsoleSetting();
        // Saves serialize on the main thread and are written and flushed on a thread of their own.
        BackgroundFileWriter.Enabled = true;

        var scripted = options.Control ? new ScriptedInput() : null;
        // Controlled runs and runs of a set number of frames keep game time with the frames, not
        // with the machine's speed: the picture after N frames is the same on a busy machine.
        bool stepped = scripted != null || options.Frames > 0;
        using var window = new WindowHost(new WindowOptions
        {
            Title = options.ApplicationName,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Input = scripted,
            Clock = stepped ? new ManualClock { UtcNow = DateTime.UtcNow } : null,
            FixedStep = stepped ? ControlChannel.Step : 0,
            // Stepped runs keep their own time: a cap would only make them wait for the wall clock.
            TargetFps = stepped ? 0 : Math.Max(0, Settings.GetInt("window.targetFps", 60)),
            Icons = icons,
        });
        // The services' time limits too: a controlled run stands still between its commands.
        if (stepped) ZelUtil.SDKUtil.FirebaseUtil.KeepTimeWith(window.Host);
        // Preferences belong to the host; open them before anything can read them.
        window.Host.Preferences.Open();
        try { window.Open(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        window.Host.Scenes.Register(SplashScene.Name, SplashScene.Build);
        GameScenes.Register(window.Host.Scenes);
        DeveloperScenes.Register(window.Host.Scenes);
        window.Host.Scenes.LoadNow(options.Scene ?? SplashScene.Name);
        if (scripted != null) _ = new ControlChannel(window, scripted, Console.In, Console.Out);
        window.Run();
        Log.Info($"Ran {window.FramesRun} frames at {window.AverageFps:0.0} fps");
        window.Host.Preferences.Save();
        FinishWrites();
        return 0;
    }

    /// <summary>
    /// The quit's last step: every save handed over is written. A writer still busy after
    /// <paramref name="limit"/> (else <see cref="Blocking.Limit"/>) is logged, never thrown: a save
    /// that could not be made was told when it failed, and the program ends all the same.
    /// </summary>
    internal static void FinishWrites(TimeSpan? limit = null)
    {
        try { BackgroundFileWriter.Flush(limit); }
        catch (IOException e) { Log.Error("[Quit] " + e.Message); }
    }

    /// <summary>One line saying why the data folder cannot be used and where its name came from; null when it can.</summary>
    internal static string? DataFolderProblem(DesktopOptions options, string dataFolder)
    {
        if (DataPaths.Problem(dataFolder) is not { } why) return null;
        var variable = DataPaths.EnvironmentVariableFor(options.ApplicationName);
        var namedBy = !string.IsNullOrWhiteSpace(options.DataDir) ? " named by --data-dir"
            : !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(variable)) ? " named by " + variable : "";
        return $"No data folder: {DataPaths.Shown(dataFolder)}{namedBy} cannot be used: {why}. Name a folder with --data-dir DIR or {variable}.";
    }

    private static IReadOnlyList<(int Size, byte[] Rgba)>? icons()
    {
        try
        {
            return WindowIcon.Make(StaticArtService.LoadFacetraValueOnResource(WindowIcon.ArtId));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // Only the icon is missing: the desktop shows its own.
            Log.Warning($"No window icon: the art {WindowIcon.ArtId} does not read: {e.Message}");
            return null;
        }
    }
}
