namespace Engine;

/// <summary>
/// Synchronization context of the main thread: posts from any thread are queued and run
/// when the frame host pumps it, once a frame. An awaited task started on the main thread
/// therefore resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly object gate = new();
    private List<(SendOrPostCallback, object?)> queue = new();
    private List<(SendOrPostCallback, object?)> draining = new();

    public MainThreadContext(int mainThreadId) { MainThreadId = mainThreadId; }

    public int MainThreadId { get; }

    /// <summary>How long <see cref="Send"/> from another thread waits for the main thread to run it.</summary>
    public TimeSpan SendLimit { get; init; } = Blocking.Limit;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) queue.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ => { try { d(state); } catch (Exception e) { error = e; } finally { done.Set(); } }, null);
        // A main thread that stopped pumping would hold the sender for ever.
        if (!done.Wait(SendLimit))
            throw new TimeoutException($"the main thread did not run a sent callback within {SendLimit.TotalSeconds:0.###} s");
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public int Pending { get { lock (gate) return queue.Count; } }

    /// <summary>Runs what was queued before this call; work queued meanwhile waits a frame.</summary>
    public void Pump()
    {
        lock (gate)
        {
            if (queue.Count == 0) return;
            (queue, draining) = (draining, queue);
        }
        foreach (var (d, s) in draining)
        {
            try { d(s); }
            catch (Exception e) { Log.Exception(e, "Exception in main-thread continuation"); }
        }
        draining.Clear();
    }
}
