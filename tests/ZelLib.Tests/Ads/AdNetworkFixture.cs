using Engine;
using Engine.Ads;
using TestSupport;
using ZelUtil.Ads;
using ZelUtil.Tween;

namespace ZelLib.Tests.Ads;

/// <summary>
/// A headless run in a data folder of its own with the ads facade, the adapter and a scripted
/// simulated network whose ad log goes to that folder. Script calls can be made from a worker thread.
/// </summary>
public sealed class AdNetworkFixture : IDisposable
{
    public enum Place { Hint, RepairCrown, OpenLevel, CompleteLevel, DoubleReward }

    public const string InterstitialUnit = "unit-interstitial";
    public const string HintUnit = "unit-hint";
    public const string RepairUnit = "unit-repair";

    private readonly TestDataFolder data = new("facetra-ads");

    public string Folder => data.Folder;
    public HeadlessHost H { get; }
    public SimulatedAdNetwork Network { get; }
    public AdmobManager Adapter { get; }
    public AdsManager Ads { get; }
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public AdNetworkFixture(float dt = 1f / 60f, float rewardedSeconds = 15f, float interstitialSeconds = 5f)
    {
        H = new HeadlessHost(dt: dt);
        Network = new SimulatedAdNetwork(new SimulatedAdOptions
        {
            Scripted = true,
            LogPath = Path.Combine(Folder, SimulatedAdNetwork.LogFileName),
            RewardedSeconds = rewardedSeconds,
            InterstitialSeconds = interstitialSeconds,
        });
        RunState.StartNext();
        AdmobBannerController.ReloadTime = AdmobBannerController.FIRST_RELOAD_TIME;
        Adapter = new AdmobManager(Network);
        Adapter.SetAdsSettingAndroidOnly(InterstitialUnit, Place.CompleteLevel);
        Adapter.SetAdsSettingAndroidOnly(HintUnit, Place.Hint, Place.DoubleReward);
        Adapter.SetAdsSettingAndroidOnly(RepairUnit, Place.RepairCrown);
        Ads = AdsManager.Instance;
        Ads.AddAdsPlatform(Adapter);
        // The game's tween pool is up long before any ad plays.
        _ = ZelTween.DefaultPool;
        H.Step();
    }

    /// <summary>Runs the action on a thread of its own and waits for it, as the network's own threads would call.</summary>
    public static void OnWorker(Action action) => WorkerThread.Run(action);

    /// <summary>The one load waiting for the unit (there must be exactly one).</summary>
    public SimulatedAd Pending(string unit) => Network.PendingLoads.Single(a => a.UnitId == unit);

    public SimulatedAd? PendingOrNone(string unit) => Network.PendingLoads.SingleOrDefault(a => a.UnitId == unit);

    /// <summary>Answers the unit's waiting load from a worker thread, then lets the main thread see it.</summary>
    public void Answer(string unit, bool filled)
    {
        var ad = Pending(unit);
        OnWorker(() => Network.CompleteLoad(ad, filled));
        H.Step();
    }

    /// <summary>Gets a loaded rewarded ad of the unit ready (a load is started when none is under way).</summary>
    public void LoadRewarded(Place placement, string unit)
    {
        Adapter.LoadRewardBased(placement);
        Answer(unit, true);
        Assert.True(Adapter.IsReadyRewardBased(placement));
    }

    public void LoadInterstitial(Place placement, string unit)
    {
        Adapter.LoadInterstitial(placement);
        Answer(unit, true);
        Assert.True(Adapter.IsReadyInterstitial(placement));
    }

    /// <summary>The ad log's lines, parsed.</summary>
    public List<System.Text.Json.Nodes.JsonObject> AdLogLines()
    {
        var path = Path.Combine(Folder, SimulatedAdNetwork.LogFileName);
        if (!File.Exists(path)) return new();
        return File.ReadAllLines(path).Select(l => (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
    }

    public void Dispose()
    {
        RunState.StartNext();
        H.Dispose();
        data.Dispose();
    }
}
