using Engine;
using ZelDB.Core;
using ZelDB.Storage;

namespace ZelUtil.Splash;

/// <summary>
/// The start component of the first scene, in the callback form: when it is created it reports
/// installs and version updates to analytics, loads the table service and hands over to
/// <see cref="OnLoadedTableService()"/> or <see cref="OnFailedToLoad"/>. A derived class never
/// loads the table service itself.
/// </summary>
public abstract class SplashBase : Component
{
    /// <summary>The table service is loaded.</summary>
    protected abstract void OnLoadedTableService();

    /// <summary>The table service did not load (it has already retried); the result says why.</summary>
    protected abstract void OnFailedToLoad(Result result);

    /// <summary>The table service's load callback.</summary>
    public void OnLoadedTableService(Result result)
    {
        if (result.IsSuccess) OnLoadedTableService();
        else OnFailedToLoad(result);
    }

    protected override void Awake() => loadTableService();

    private void loadTableService()
    {
        SplashAnalyticsHooks.Install();
        TableService.Load(OnLoadedTableService);
    }
}
