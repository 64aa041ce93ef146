using Engine;
using ZelDB.Core;
using ZelDB.Storage;

namespace ZelUtil.Splash;

/// <summary>
/// The start component of the first scene, in the awaited form: before its first frame it
/// reports installs and version updates to analytics, awaits the table service's load and then
/// awaits <see cref="OnLoadedTableServiceAsync"/> or <see cref="OnFailedToLoadAsync"/>. A derived
/// class never loads the table service itself; an error it raises ends the start-up and is logged.
/// </summary>
public abstract class SplashBaseAsync : Component
{
    /// <summary>The table service is loaded.</summary>
    protected abstract Task OnLoadedTableServiceAsync();

    /// <summary>The table service did not load (it has already retried); the result says why.</summary>
    protected abstract Task OnFailedToLoadAsync(Result result);

    /// <summary>The start-up under way; it never faults (its error is logged).</summary>
    public Task? StartUp { get; private set; }

    protected override void Start() => StartUp = run();

    private async Task run()
    {
        try
        {
            await loadTableService();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Splash] the start-up stopped");
        }
    }

    private async Task loadTableService()
    {
        SplashAnalyticsHooks.Install();
        var result = await TableService.LoadAsync();
        if (result.IsSuccess) await OnLoadedTableServiceAsync();
        else await OnFailedToLoadAsync(result);
    }
}
