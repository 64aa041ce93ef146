using ZelUtil.Analytics;
using ZelUtil.PublishingUtil;

namespace ZelUtil.SDKUtil;

/// <summary>
/// The platform SDKs the services talk to. Each is made on first use as its desktop form
/// (files in the data folder); tests and tools may put others in place.
/// </summary>
public static class Sdks
{
    private static readonly object gate = new();
    private static IAppServicesSdk? appServices;
    private static IAnalyticsService? analyticsService;
    private static IRemoteConfig? remoteConfig;
    private static ICrashReporter? crashReporter;
    private static ISocialSdk? social;
    private static IEngineAnalyticsService? engineAnalytics;
    private static IAttributionSdk? attribution;
    private static IStoreReview? storeReview;

    public static IAppServicesSdk AppServices { get => get(ref appServices, () => new LocalAppServices()); set => set(ref appServices, value); }
    public static IAnalyticsService AnalyticsService { get => get(ref analyticsService, () => new LocalAnalyticsService()); set => set(ref analyticsService, value); }
    public static IRemoteConfig RemoteConfig { get => get(ref remoteConfig, () => new LocalRemoteConfig()); set => set(ref remoteConfig, value); }
    public static ICrashReporter CrashReporter { get => get(ref crashReporter, () => new LocalCrashReporter(watchProcess: true)); set => set(ref crashReporter, value); }
    public static ISocialSdk Social { get => get(ref social, () => new LocalSocialSdk()); set => set(ref social, value); }
    public static IEngineAnalyticsService EngineAnalytics { get => get(ref engineAnalytics, () => new LocalEngineAnalyticsService()); set => set(ref engineAnalytics, value); }
    public static IAttributionSdk Attribution { get => get(ref attribution, () => new LocalAttributionSdk()); set => set(ref attribution, value); }
    public static IStoreReview StoreReview { get => get(ref storeReview, () => new LocalStoreReview()); set => set(ref storeReview, value); }

    /// <summary>Forgets every SDK, so the next use makes fresh desktop forms (tests only).</summary>
    internal static void ResetForTests()
    {
        lock (gate)
        {
            appServices = null;
            analyticsService = null;
            remoteConfig = null;
            crashReporter = null;
            social = null;
            engineAnalytics = null;
            attribution = null;
            storeReview = null;
        }
    }

    private static T get<T>(ref T? slot, Func<T> make) where T : class
    {
        lock (gate) return slot ??= make();
    }

    private static void set<T>(ref T? slot, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) slot = value;
    }
}
