using System.Diagnostics;
using System.Globalization;

namespace Facetra.Window.Tests;

/// <summary>
/// How long a test waits on a program it started: for as long as the program works. One that
/// has used no processor time and written no line for <see cref="Stall"/> has stopped making
/// frames and is given up on; one that keeps working is waited for up to a ceiling that follows
/// the frames it was asked for, far past what a machine at a load of 200 on 15 cores needs, so
/// one that spins without end is given up on too. A loaded machine only stretches the wait.
/// </summary>
internal static class ProgramProgress
{
    /// <summary>How long a program may do nothing at all before it is taken as hung.</summary>
    public static readonly TimeSpan Stall = TimeSpan.FromMinutes(2);

    /// <summary>The longest a program still working is waited for: a start, loads and saves, and a second a frame.</summary>
    public static TimeSpan Ceiling(int frames) => TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(frames);

    private static readonly TimeSpan look = TimeSpan.FromMilliseconds(500);

    // How often the processes are read for their work: far within the stall limit, and no load of its own.
    private static TimeSpan sampleEvery(TimeSpan stall) => TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(5).Ticks, stall.Ticks / 4));

    /// <summary>
    /// Waits until <paramref name="waitDone"/> (which waits at most the time it is given) says done.
    /// Null once it did; otherwise why the program was given up on.
    /// </summary>
    public static string? WaitWhileWorking(Process process, Func<TimeSpan, bool> waitDone, TimeSpan ceiling,
        Func<long>? linesWritten = null, TimeSpan? stall = null)
    {
        var stallLimit = stall ?? Stall;
        var running = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var sampled = Stopwatch.StartNew();
        var every = sampleEvery(stallLimit);
        var last = (Work: Work(process.Id), Lines: linesWritten?.Invoke() ?? 0);
        while (!waitDone(look))
        {
            if (sampled.Elapsed < every) continue;
            sampled.Restart();
            var now = (Work: Work(process.Id), Lines: linesWritten?.Invoke() ?? 0);
            if (now != last)
            {
                last = now;
                quiet.Restart();
            }
            else if (quiet.Elapsed >= stallLimit)
                return string.Create(CultureInfo.InvariantCulture, $"made no progress for {stallLimit.TotalSeconds:0} s (it used no processor time and wrote nothing)");
            if (running.Elapsed >= ceiling)
                return string.Create(CultureInfo.InvariantCulture, $"was still running after {ceiling.TotalSeconds:0} s");
        }
        return null;
    }

    /// <summary>
    /// The processor time, in clock ticks, the process and every process under it have used (a
    /// program started through a script works in its children). -1 once it is gone.
    /// </summary>
    public static long Work(int pid)
    {
        var parents = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int id)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            // A process that ended while the list was read.
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            // The name in brackets may hold spaces; the fields after it are the state, the parent, ...
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length < 15) continue;
            parents[id] = int.Parse(fields[1], CultureInfo.InvariantCulture);
            // Its own user and system time and its ended children's.
            ticks[id] = fields.Skip(11).Take(4).Sum(f => long.Parse(f, CultureInfo.InvariantCulture));
        }
        if (!ticks.ContainsKey(pid)) return -1;
        long sum = 0;
        foreach (var (id, t) in ticks)
        {
            for (int at = id, hops = 0; hops < 64 && parents.TryGetValue(at, out int parent); at = parent, hops++)
            {
                if (at == pid)
                {
                    sum += t;
                    break;
                }
            }
        }
        return sum;
    }
}
