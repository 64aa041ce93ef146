using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Facetra.Shared.Data;

namespace Facetra.Benchmarks.Start;

/// <summary>
/// The start's peak memory over the largest progress table a player's data may hold, measured
/// from outside: the desktop program in a process of its own opens the scene "Game" (the level
/// list for a player past the quick-play levels) and quits after a set number of frames, over an
/// empty data folder, over a progress table of as many rows as its bound admits, and over one
/// byte more (refused unread as damaged). Prints each run's peak resident size. Needs a display
/// (xvfb-run); run with "--large-table-memory" after a Release build.
/// </summary>
public static class LargeTableStartMemory
{
    public const string Option = "--large-table-memory";
    private const int Frames = 600;

    public static void Run()
    {
        Log.ConsoleEnabled = false;
        var dll = Path.Combine(AppContext.BaseDirectory, "Facetra.Desktop.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("no Facetra.Desktop.dll beside the benchmarks");
        long bound = GameService.SAVED_TABLE_MAX_BYTES;
        Console.WriteLine($"Start to the level list, {Frames} frames, peak resident size:");
        Console.WriteLine("| progress table | rows | peak |");
        Console.WriteLine("|---|---|---|");
        foreach (var (name, bytes) in new (string, long)[] { ("none", 0), ("at the bound", bound), ("one byte past the bound", bound + 1) })
        {
            var dir = Directory.CreateTempSubdirectory("facetra-large-table");
            try
            {
                int rows = bytes == 0 ? 0 : writeProgress(Path.Combine(dir.FullName, "zdb_StaticArtEntity"), bytes);
                long peak = peakOf(dll, dir.FullName);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} ({bytes / 1e6:0.00} MB) | {rows} | {peak / 1024.0:0} MB |"));
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
    }

    // Plain progress rows (a plain file holds the most rows), cleared, padded with white space to the size.
    private static int writeProgress(string path, long bytes)
    {
        var text = new StringBuilder("{\"data\":[");
        int rows = 0;
        while (text.Length < bytes - 200)
        {
            text.Append(rows == 0 ? "" : ",").Append("{\"artId\":\"art").Append(rows).Append("\",\"GD\":3,\"IO\":true,\"IF\":true}");
            rows++;
        }
        text.Append("]}");
        text.Append(' ', (int)(bytes - text.Length));
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
        return rows;
    }

    // The process's high-water mark, read until it ends, in KB.
    private static long peakOf(string dll, string dataDir)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data-dir", dataDir, "--scene", "Game", "--frames", Frames.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var app = Process.Start(info)!;
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!app.WaitForExit(20)) peak = Math.Max(peak, status(app.Id, "VmHWM"));
        if (app.ExitCode != 0) throw new InvalidOperationException("the program ended with " + app.ExitCode);
        return peak;
    }

    private static long status(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { /* ended between the wait and the read */ }
        return 0;
    }
}
