using System.Text.Json;
using Engine;

namespace Facetra.SaveLoop;

/// <summary>
/// The program the crash-safety test kills. "save DIR" starts as the game does over the data
/// folder, then saves the game's tables and preferences generation after generation through the
/// game's own code, printing "saved N" once generation N is wholly written and flushed. "load DIR" starts the
/// same way and prints a <see cref="LoadReport"/> as JSON of what it found.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("save" or "load"))
        {
            Console.Error.WriteLine("usage: Facetra.SaveLoop save|load DIR");
            return 2;
        }
        var problems = new List<string>();
        // Standard output carries the protocol only; the log goes to standard error.
        Log.ConsoleEnabled = false;
        Log.AddSink(e =>
        {
            Console.Error.WriteLine(e.Level + " " + e.Message);
            if (e.Level != LogLevel.Info) lock (problems) problems.Add(e.Message);
        });
        DataPaths.SetPersistentDataPath(args[1]);
        SaveJournal.Recover(DataPaths.PersistentDataPath);
        Settings.Load();
        // As the game writes: in the background, in order; a generation is confirmed once on disk.
        BackgroundFileWriter.Enabled = true;
        using var host = new HeadlessHost();
        // Loads continue on the thread pool: this host is never stepped.
        SynchronizationContext.SetSynchronizationContext(null);
        host.Host.Preferences.Open();

        var saves = GameSaves.Open();
        if (args[0] == "load")
        {
            var report = saves.Report();
            lock (problems) report.Problems.AddRange(problems);
            Console.Out.WriteLine(JsonSerializer.Serialize(report));
            Console.Out.Flush();
            return 0;
        }
        for (long g = saves.Highest() + 1; ; g++)
        {
            saves.Write(g);
            BackgroundFileWriter.Flush();
            Console.Out.WriteLine(GameSaves.SavedPrefix + g);
            Console.Out.Flush();
        }
    }
}
