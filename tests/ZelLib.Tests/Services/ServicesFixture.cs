using System.Text.Json;
using Engine;
using ZelLib.Tests.DB;
using ZelUtil.Analytics;
using ZelUtil.SDKUtil;
using ZelUtil.UI;

namespace ZelLib.Tests.Services;

/// <summary>
/// A fresh run for the application services: its own data folder and table service, and no
/// analytics facade, SDK, attribution token, start-up state or region lookup left from another test.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public DbFixture Db { get; }

    public ServicesFixture(bool beginLoading = true)
    {
        ResetAll();
        Db = new DbFixture(beginLoading);
    }

    public string Folder => Db.Folder;

    /// <summary>The JSON lines one of the desktop services wrote; none when it wrote nothing.</summary>
    public List<JsonElement> Lines(string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>The events of a file as "name{k=v,...}" (the parameter object's name given).</summary>
    public List<string> Events(string fileName, string parameters) =>
        Lines(fileName).Where(l => l.TryGetProperty("event", out _)).Select(l => Describe(l, parameters)).ToList();

    public static string Describe(JsonElement line, string parameters)
    {
        var name = line.GetProperty("event").GetString();
        if (!line.TryGetProperty(parameters, out var p) || p.ValueKind != JsonValueKind.Object) return name!;
        return name + "{" + string.Join(",", p.EnumerateObject().Select(x => x.Name + "=" + x.Value.GetString())) + "}";
    }

    public void Dispose()
    {
        ResetAll();
        Db.Dispose();
    }

    private static void ResetAll()
    {
        Analytics.ResetForTests();
        Sdks.ResetForTests();
        AdjustAnalytics.ResetForTests();
        FirebaseUtil.ResetForTests();
        GdprPopup.ResetForTests();
    }
}

/// <summary>
/// Delays on a clock of the test's own: a delay ends when the test runs the clock past it, and
/// what waits on it goes on at once on the test's thread (awaits of the main thread then wait
/// for the host's next frame, as they would in the game).
/// </summary>
public sealed class VirtualTimers
{
    private readonly List<(long Due, TaskCompletionSource Done)> pending = new();
    public long NowMs { get; private set; }
    public DateTime Start { get; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime UtcNow => Start.AddMilliseconds(NowMs);

    public Task Delay(TimeSpan t)
    {
        if (t <= TimeSpan.Zero) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        lock (pending) pending.Add((NowMs + (long)Math.Ceiling(t.TotalMilliseconds), done));
        return done.Task;
    }

    /// <summary>Moves the clock on at once, for waits in which nothing is due.</summary>
    public void Jump(double seconds)
    {
        lock (pending)
            if (pending.Any(p => p.Due <= NowMs + (long)Math.Round(seconds * 1000))) throw new InvalidOperationException("a delay ends in the jump");
        NowMs += (long)Math.Round(seconds * 1000);
    }

    /// <summary>Moves the clock on in steps of 10 ms, ending what is due and running two frames after each step.</summary>
    public void Run(HeadlessHost host, double seconds)
    {
        long end = NowMs + (long)Math.Round(seconds * 1000);
        while (NowMs < end)
        {
            NowMs = Math.Min(end, NowMs + 10);
            List<TaskCompletionSource> due;
            lock (pending)
            {
                due = pending.Where(p => p.Due <= NowMs).OrderBy(p => p.Due).Select(p => p.Done).ToList();
                pending.RemoveAll(p => p.Due <= NowMs);
            }
            // Without a context, so what waits without one goes on here and now, not on the pool.
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try
            {
                foreach (var d in due) d.SetResult();
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(context);
            }
            host.Step();
            host.Step();
        }
    }
}
