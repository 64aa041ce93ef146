using System.Diagnostics;
using System.Globalization;
using Engine;
using Facetra.BenchScenes;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;

namespace Facetra.DrawBench;

/// <summary>
/// The main thread's share of saving progress at a level's end over a progress table of many rows:
/// the progress table's save with the system table and the preferences it brings, with the
/// writes in the caller's thread and with the background writer, interleaved: the save's frame's
/// wall time and the main thread's CPU time in it.
/// </summary>
internal static class SaveProbe
{
    public static void Run(int rows, int saves)
    {
        using var host = new HeadlessHost(1080, 1920);
        BoardBenchScene.LoadTables();
        for (int i = 0; i < rows; i++) StaticArtService.GetOrCrateStaticArtEntity("bench-progress-" + i.ToString("D5", CultureInfo.InvariantCulture));
        StaticArtService.SaveStaticArtEntity();
        var times = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        var cpu = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        for (int i = 0; i < saves * 2; i++)
        {
            bool background = i % 2 == 1;
            BackgroundFileWriter.Enabled = background;
            var row = GameService.Instance.StaticArtEntityTable[i % rows];
            row.Grade.AsInt = (row.Grade.AsInt + 1) % 4;
            Preferences.SetInt("bench.save", i);
            var clock = Stopwatch.StartNew();
            long cpuStart = ThreadCpu.Nanoseconds();
            StaticArtService.SaveStaticArtEntity();
            host.Step();
            cpu[background].Add((ThreadCpu.Nanoseconds() - cpuStart) / 1e6);
            times[background].Add(clock.Elapsed.TotalMilliseconds);
            BackgroundFileWriter.Flush();
        }
        BackgroundFileWriter.Enabled = false;
        foreach (var (background, list) in times)
        {
            var sorted = list.OrderBy(x => x).ToArray();
            var cpuSorted = cpu[background].OrderBy(x => x).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(background ? "background writer" : "written in the frame"),-22} {rows} rows: main thread wall {sorted[0]:0.00} / {sorted[sorted.Length / 2]:0.00} / {sorted[^1]:0.00} ms, CPU {cpuSorted[0]:0.00} / {cpuSorted[cpuSorted.Length / 2]:0.00} / {cpuSorted[^1]:0.00} ms (min / median / max of {sorted.Length})"));
        }
    }
}
