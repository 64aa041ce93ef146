using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Facetra.SaveLoop;
using TestSupport;
using Xunit.Abstractions;

namespace Facetra.SaveKill.Tests;

/// <summary>
/// Saving killed at random moments: a child program saves the game's tables and preferences
/// generation after generation through the game's own code and is killed without warning; a
/// fresh start then finds every one of them whole, at the last generation the child confirmed
/// or at the one it was writing, and no temporary file is left in the data folder.
/// </summary>
public class SaveKillTests(ITestOutputHelper output)
{
    private const int Rounds = 36;
    // Up to a few generations of writing after the first confirmed one.
    private const int MaxKillDelayMs = 90;
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(60);

    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Facetra.SaveLoop.dll");

    [Fact]
    public void EverySavedTableAndThePreferencesSurviveAKillAtAnyMoment()
    {
        int seed = Environment.TickCount;
        output.WriteLine("seed " + seed);
        var random = new Random(seed);
        using var folder = new TempFolder("facetra-kill");
        int midWrite = 0, ahead = 0;
        var confirmed = new List<long>();
        for (int round = 1; round <= Rounds; round++)
        {
            var context = $"seed {seed}, round {round}";
            var (last, tempAfterKill) = saveAndKill(folder.Path, random.Next(MaxKillDelayMs + 1), context);
            if (tempAfterKill.Length > 0) midWrite++;
            confirmed.Add(last);

            var report = load(folder.Path, context);
            context += $", confirmed {last}, temporary files after the kill: {string.Join(" ", tempAfterKill)}";
            Assert.True(report.SystemLoadCode == 0 && report.GameLoadCode == 0,
                $"{context}: the start-up's loads gave {report.SystemLoadCode} and {report.GameLoadCode}");
            Assert.True(report.Problems.Count == 0, $"{context}: the start-up reported {string.Join(" | ", report.Problems)}");
            foreach (var s in report.Saved)
            {
                Assert.True(s.Status == SavedState.Ok, $"{context}: {s.Name} is {s.Status} ({s.Detail})");
                if (s.Name == "zdb_ZELSYSTEM") continue;
                Assert.True(s.Generation == last || s.Generation == last + 1,
                    $"{context}: {s.Name} holds generation {s.Generation}");
                if (s.Generation == last + 1) ahead++;
            }
            var known = report.Saved.Select(s => s.Name).ToHashSet();
            var stray = Directory.GetFiles(folder.Path).Select(Path.GetFileName).Where(n => !known.Contains(n!)).ToArray();
            Assert.True(stray.Length == 0, $"{context}: left in the data folder after the start-up: {string.Join(" ", stray)}");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rounds {Rounds}, kills mid-write {midWrite}, found one generation ahead {ahead}, confirmed generations {string.Join(" ", confirmed)}"));
    }

    // The kill comes after the first confirmed generation; gives the last confirmed one and the temporary files the kill left.
    private static (long Last, string[] TempFiles) saveAndKill(string folder, int delayMs, string context)
    {
        using var p = start("save", folder);
        var stderr = p.StandardError.ReadToEndAsync();
        var first = p.StandardOutput.ReadLineAsync();
        if (!RealTime.EndsWithin(first, patience) || Blocking.Run(() => first) == null)
        {
            if (!p.HasExited) p.Kill();
            Assert.Fail($"{context}: the saving program confirmed nothing: {Blocking.Run(() => stderr)}");
        }
        RealTime.Pause(delayMs);
        if (p.HasExited) Assert.Fail($"{context}: the saving program stopped by itself with {p.ExitCode}: {Blocking.Run(() => stderr)}");
        p.Kill();
        Assert.True(p.WaitForExit(patience), $"{context}: the killed saving program did not end");
        var temp = Directory.GetFiles(folder, "*.tmp").Select(f => Path.GetFileName(f)!).ToArray();
        // What it printed before the kill is still in the pipe.
        var lines = new[] { Blocking.Run(() => first)! }.Concat(Blocking.Run(() => p.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var last = lines.Where(l => l.StartsWith(GameSaves.SavedPrefix, StringComparison.Ordinal)).Last();
        return (long.Parse(last[GameSaves.SavedPrefix.Length..], CultureInfo.InvariantCulture), temp);
    }

    private static LoadReport load(string folder, string context)
    {
        using var p = start("load", folder);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill();
            Assert.Fail($"{context}: the loading program did not finish");
        }
        Assert.True(p.ExitCode == 0, $"{context}: the loading program exited with {p.ExitCode}: {Blocking.Run(() => stderr)}");
        return JsonSerializer.Deserialize<LoadReport>(Blocking.Run(() => stdout))
            ?? throw new InvalidOperationException(context + ": no report: " + Blocking.Run(() => stdout));
    }

    private static Process start(string mode, string folder)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ProgramPath);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(folder);
        return Process.Start(psi)!;
    }
}
