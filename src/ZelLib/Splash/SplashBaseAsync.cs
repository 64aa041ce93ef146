using Engine;
using ZelDB.Core;
using ZelDB.Storage;

namespace ZelUtil.Splash;

/// <summary>
/// The start component of the first scene, in the awaited form: once its first frame is drawn it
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

    /// <summary>
    /// Ends the start-up where the screen says why: logged as one line, no trace, with the message
    /// first and then what else there is to say of it.
    /// </summary>
    protected sealed class StartUpStopped(string message, string rest = "") : Exception(message)
    {
        public string Rest { get; } = rest;
    }

    /// <summary>The start-up under way; it never faults (its error is logged).</summary>
    public Task? StartUp { get; private set; }

    protected override void Start() => StartUp = run();

    private async Task run()
    {
        try
        {
            // The window shows its first frame before the tables load: a start-up's loading
            // runs in the frames after it, not inside it.
            await firstFrameEnded();
            if (IsDestroyed) return;
            await loadTableService();
        }
        catch (StartUpStopped e)
        {
            // A stop the screen explains: one line, no trace.
            Log.Error("[Splash] the start-up stopped: " + e.Message + (e.Rest.Length == 0 ? "" : "; " + e.Rest));
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Splash] the start-up stopped");
        }
    }

    private Task firstFrameEnded()
    {
        var host = SceneObject.Host;
        // Continued through the main thread's queue, so the rest runs in the next frame.
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void onEnd()
        {
            host.FrameEnded -= onEnd;
            ended.TrySetResult();
        }
        host.FrameEnded += onEnd;
        return ended.Task;
    }

    private async Task loadTableService()
    {
        SplashAnalyticsHooks.Install();
        var result = await TableService.LoadAsync();
        if (result.IsSuccess) await OnLoadedTableServiceAsync();
        else await OnFailedToLoadAsync(result);
    }
}
