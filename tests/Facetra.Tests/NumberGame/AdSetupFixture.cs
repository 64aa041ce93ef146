using Engine;
using Engine.Ads;
using Facetra.Shared.Data;
using Facetra.Tests.Game;
using TestSupport;
using ZelUtil.Ads;
using ZelUtil.Tween;
using ZelUtil.UI;
using Facade = ZelUtil.Analytics.Analytics;

namespace Facetra.Tests.NumberGame;

/// <summary>
/// A run of the game up to its ads set-up, on a headless host of its own: the game's tables
/// loaded over the small test arts, ad units in the settings, a scripted ad network, the facade on
/// a clock the test moves, a dim layer, and the analytics events and log lines recorded.
/// </summary>
public sealed class AdSetupFixture : IDisposable
{
    public const string CompleteUnit = "unit-complete";
    public const string HintUnit = "unit-hint";
    public const string OpenUnit = "unit-open";
    public const string RepairUnit = "unit-repair";

    /// <summary>A moment well inside a second of the clock, so half a second either way stays in it.</summary>
    public static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, 500, DateTimeKind.Local);

    private readonly RecordingAnalytics analytics = new();

    /// <param name="laterRun">Set up in the second run of the program, not in the run of the install.</param>
    /// <param name="beforeSetup">Runs once the tables have loaded, just before the game service's set-up.</param>
    public AdSetupFixture(bool laterRun = false, Action? beforeSetup = null)
    {
        H = new HeadlessHost();
        Game = new GameFixture(load: false);
        if (laterRun) Game.NextRun(load: false);
        foreach (var (group, unit) in new[] { ("CompleteLevel", CompleteUnit), ("Hint", HintUnit), ("OpenLevel", OpenUnit), ("RepairCrown", RepairUnit) })
        {
            Settings.Set(GameService.ANDROID_UNIT_SETTING + group, unit);
            Settings.Set(GameService.IOS_UNIT_SETTING + group, "ios-" + unit);
        }
        Facade.Instance.AddLib(analytics);
        Dim = new SceneObject("Dim").AddComponent<DimmedManager>();
        _ = ZelTween.DefaultPool;
        AdsManager.Instance.Clock = () => Now;
        Game.Load(setup: false);
        beforeSetup?.Invoke();
        GameService.Instance.Setup();
        H.Step();
    }

    public HeadlessHost H { get; }
    public GameFixture Game { get; }
    public DimmedManager Dim { get; }
    public LogCapture Log { get; } = new();
    public DateTime Now { get; set; } = Start;

    public static AdsManager Ads => GameService.AdsManager;
    public SimulatedAdNetwork Network => Game.AdNetwork!;

    /// <summary>The analytics events sent, as "name{key=value,...}".</summary>
    public IReadOnlyList<string> Events => analytics.Events;

    /// <summary>The lines the ads set-up's callbacks wrote.</summary>
    public List<string> AdsLines() => Log.Messages().Where(m => m.StartsWith("[Ads] B", StringComparison.Ordinal) || m.StartsWith("[Ads] A", StringComparison.Ordinal)).ToList();

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    /// <summary>The one load waiting for the unit.</summary>
    public SimulatedAd Pending(string unit) => Network.PendingLoads.Single(a => a.UnitId == unit);

    /// <summary>Answers the unit's waiting load from a worker thread, then lets the main thread see it.</summary>
    public void Answer(string unit, bool filled = true)
    {
        var ad = Pending(unit);
        OnWorker(() => Network.CompleteLoad(ad, filled));
        H.Step();
    }

    /// <summary>The full-screen ad on screen.</summary>
    public SimulatedFullScreenAd Showing => Network.Showing ?? throw new InvalidOperationException("no ad on screen");

    /// <summary>Runs the action on a thread of its own and waits for it, as the network's own threads would call.</summary>
    public static void OnWorker(Action action) => WorkerThread.Run(action);

    public void Dispose()
    {
        Log.Dispose();
        RunState.StartNext();
        Game.Dispose();
        H.Dispose();
    }
}
