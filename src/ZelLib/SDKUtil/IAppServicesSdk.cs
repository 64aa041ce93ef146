namespace ZelUtil.SDKUtil;

/// <summary>The app-services SDK under the analytics, crash-report and remote-configuration services.</summary>
public interface IAppServicesSdk
{
    /// <summary>Checks the SDK's dependencies, mending what it can, and ends with its status.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The status as last found (<see cref="DependencyStatus.NotChecked"/> before any check).</summary>
    DependencyStatus CheckDependencies();
}
