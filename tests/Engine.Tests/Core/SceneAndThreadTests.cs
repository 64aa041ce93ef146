namespace Engine.Tests.Core;

public class SceneAndThreadTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void A_scene_load_at_the_end_of_the_frame_keeps_persistent_objects_and_reports_the_change()
    {
        using var h = new HeadlessHost();
        var scenes = h.Host.Scenes;
        scenes.Register("A", () => new SceneObject("fromA").AddComponent<Marker>());
        scenes.Register("B", () => new SceneObject("fromB").AddComponent<Marker>());
        scenes.LoadNow("A");
        var keep = new SceneObject("keep");
        keep.MarkPersistent();
        var fromA = h.Host.FindRoot("fromA")!;
        var changes = new List<(string, string)>();
        scenes.SceneChanged += (o, n) => changes.Add((o, n));

        scenes.Load("B");
        Assert.False(fromA.IsDestroyed);
        h.Step();

        Assert.True(fromA.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(h.Host.FindRoot("fromB"));
        Assert.Equal("B", scenes.ActiveScene);
        Assert.Equal(new[] { ("A", "B") }, changes);
    }

    [Fact]
    public void An_awaited_task_started_on_the_main_thread_resumes_on_the_main_thread_at_the_next_pump()
    {
        using var h = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        int workerThread = -1;
        var gate = new ManualResetEventSlim();

        async Task Work()
        {
            await Task.Run(() => { workerThread = Environment.CurrentManagedThreadId; gate.Set(); });
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var t = Work();
        Assert.True(gate.Wait(5000));
        Assert.True(SpinWait.SpinUntil(() => h.Host.MainThread.Pending > 0, 5000));
        Assert.Equal(-1, resumedOn);
        h.Step();
        Assert.True(t.IsCompleted);
        Assert.Equal(main, resumedOn);
        Assert.NotEqual(main, workerThread);
    }

    [Fact]
    public void Posts_from_many_threads_all_run_once_on_the_main_thread()
    {
        using var h = new HeadlessHost();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        Parallel.For(0, 200, i => h.Host.MainThread.Post(_ => seen.Add(Environment.CurrentManagedThreadId), null));
        h.Step();
        Assert.Equal(200, seen.Count);
        Assert.All(seen, id => Assert.Equal(main, id));
    }
}
