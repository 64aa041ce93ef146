using Engine;

namespace ZelUtil.SDKUtil;

/// <summary>
/// The app-services SDK on the desktop. Its services keep their files in the data folder, so
/// the check is that the folder takes a file; it answers after the latency of the setting
/// "services.checkLatencyMs" (0 by default), so a slow check can be tried out.
/// </summary>
public sealed class LocalAppServices : IAppServicesSdk
{
    public const string LATENCY_SETTING = "services.checkLatencyMs";

    private readonly Func<TimeSpan, Task> delay;
    private readonly TimeSpan latency;
    private volatile int status = (int)DependencyStatus.NotChecked;

    public LocalAppServices(Func<TimeSpan, Task>? delay = null, TimeSpan? latency = null)
    {
        this.delay = delay ?? (t => Task.Delay(t));
        this.latency = latency ?? TimeSpan.FromMilliseconds(Math.Max(0, Settings.GetInt(LATENCY_SETTING, 0)));
    }

    public async Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (latency > TimeSpan.Zero) await delay(latency);
        var found = probe();
        status = (int)found;
        return found;
    }

    public DependencyStatus CheckDependencies() => (DependencyStatus)status;

    private static DependencyStatus probe()
    {
        try
        {
            var path = Path.Combine(DataPaths.PersistentDataPath, ".services-check");
            // Made anew: a pipe or a link there is set aside, never opened.
            OwnFile.CreateNew(path, tag: "Services").Dispose();
            File.Delete(path);
            return DependencyStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Services] the data folder takes no files: " + e.Message);
            return DependencyStatus.Unavailable;
        }
    }
}
