using Engine;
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
    // Each run uses its own (the program has one; each test its own); tools without a host share one set.
    private static readonly RunState<Set> sets = new(static () => new Set());

    private sealed class Set
    {
        public IAppServicesSdk? appServices;
        public IAnalyticsService? analyticsService;
        public IRemoteConfig? remoteConfig;
        public ICrashReporter? crashReporter;
        public ISocialSdk? social;
        public IEngineAnalyticsService? engineAnalytics;
        public IAttributionSdk? attribution;
        public IStoreReview? storeReview;
    }

    public static IAppServicesSdk AppServices { get => get(ref sets.Value.appServices, () => new LocalAppServices()); set => set(ref sets.Value.appServices, value); }
    public static IAnalyticsService AnalyticsService { get => get(ref sets.Value.analyticsService, () => new LocalAnalyticsService()); set => set(ref sets.Value.analyticsService, value); }
    public static IRemoteConfig RemoteConfig { get => get(ref sets.Value.remoteConfig, () => new LocalRemoteConfig()); set => set(ref sets.Value.remoteConfig, value); }
    public static ICrashReporter CrashReporter { get => get(ref sets.Value.crashReporter, () => new LocalCrashReporter(watchProcess: true)); set => set(ref sets.Value.crashReporter, value); }
    public static ISocialSdk Social { get => get(ref sets.Value.social, () => new LocalSocialSdk()); set => set(ref sets.Value.social, value); }
    public static IEngineAnalyticsService EngineAnalytics { get => get(ref sets.Value.engineAnalytics, () => new LocalEngineAnalyticsService()); set => set(ref sets.Value.engineAnalytics, value); }
    public static IAttributionSdk Attribution { get => get(ref sets.Value.attribution, () => new LocalAttributionSdk()); set => set(ref sets.Value.attribution, value); }
    public static IStoreReview StoreReview { get => get(ref sets.Value.storeReview, () => new LocalStoreReview()); set => set(ref sets.Value.storeReview, value); }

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
