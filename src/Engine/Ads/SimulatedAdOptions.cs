namespace Engine.Ads;

/// <summary>
/// How the desktop's simulated ad network behaves: how long a load takes, how often it finds an
/// ad, how long an ad plays, and where its log goes. <see cref="FromSettings"/> reads the
/// settings; tests build one by hand.
/// </summary>
public sealed class SimulatedAdOptions
{
    public const string LoadDelaySetting = "ads.loadDelaySeconds";
    public const string FillRateSetting = "ads.fillRate";
    public const string InterstitialSecondsSetting = "ads.interstitialSeconds";
    public const string RewardedSecondsSetting = "ads.rewardedSeconds";

    /// <summary>Seconds from a load request to its answer.</summary>
    public float LoadDelaySeconds { get; init; } = 2f;

    /// <summary>Share of loads that find an ad, 0 to 1.</summary>
    public float FillRate { get; init; } = 0.9f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 5f;

    /// <summary>Seconds a rewarded ad must play before it grants the reward.</summary>
    public float RewardedSeconds { get; init; } = 15f;

    /// <summary>Loads wait for <see cref="SimulatedAdNetwork.CompleteLoad"/> instead of a timer (tests).</summary>
    public bool Scripted { get; init; }

    /// <summary>The ad log; none means "ads.jsonl" in the data folder.</summary>
    public string? LogPath { get; init; }

    /// <summary>Uniform numbers in [0, 1) that decide the fill; must be safe to call from any thread.</summary>
    public Func<double> Random { get; init; } = System.Random.Shared.NextDouble;

    public static SimulatedAdOptions FromSettings() => new()
    {
        LoadDelaySeconds = nonNegative(Settings.GetFloat(LoadDelaySetting, 2f), 2f),
        FillRate = Math.Clamp(nonNegative(Settings.GetFloat(FillRateSetting, 0.9f), 0.9f), 0f, 1f),
        InterstitialSeconds = nonNegative(Settings.GetFloat(InterstitialSecondsSetting, 5f), 5f),
        RewardedSeconds = nonNegative(Settings.GetFloat(RewardedSecondsSetting, 15f), 15f),
    };

    // A setting that is not a number of zero or more falls back, with a word in the log.
    private static float nonNegative(float value, float fallback)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning("[Ads] a simulated ad network setting is out of range (" + value + "); using " + fallback);
        return fallback;
    }
}
