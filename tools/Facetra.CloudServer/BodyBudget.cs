namespace Facetra.CloudServer;

/// <summary>
/// The bytes all request bodies may hold at once. A body takes its share once its bytes come, not
/// when it is announced, so a peer that declares a large body and sends nothing holds nothing.
/// Takers that do not fit wait their turn, oldest first, in a queue of bounded length.
/// </summary>
internal sealed class BodyBudget(long total, int maxWaiting)
{
    private readonly LinkedList<Waiter> waiting = new();
    private long used;

    private sealed class Waiter(long bytes)
    {
        public long Bytes { get; } = bytes;
        public TaskCompletionSource Taken { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public long Total => total;

    public long Used
    {
        get { lock (waiting) return used; }
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> (at most <see cref="Total"/>), waiting while they do not fit;
    /// false, nothing taken, when the queue is already full.
    /// </summary>
    public async ValueTask<bool> TakeAsync(long bytes, CancellationToken cancel)
    {
        if (bytes <= 0) return true;
        bytes = Math.Min(bytes, total);
        Waiter waiter;
        LinkedListNode<Waiter> node;
        lock (waiting)
        {
            if (waiting.Count == 0 && used + bytes <= total)
            {
                used += bytes;
                return true;
            }
            if (waiting.Count >= maxWaiting) return false;
            waiter = new Waiter(bytes);
            node = waiting.AddLast(waiter);
        }
        using (cancel.Register(() =>
        {
            bool dropped;
            lock (waiting)
            {
                dropped = node.List != null;
                if (dropped) waiting.Remove(node);
            }
            if (dropped) waiter.Taken.TrySetCanceled(cancel);
        }))
        {
            await waiter.Taken.Task.ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>Gives back bytes taken; the oldest waiters that now fit go on.</summary>
    public void Give(long bytes)
    {
        if (bytes <= 0) return;
        var ready = new List<Waiter>();
        lock (waiting)
        {
            used -= Math.Min(bytes, total);
            while (waiting.First is { } first && used + first.Value.Bytes <= total)
            {
                used += first.Value.Bytes;
                waiting.RemoveFirst();
                ready.Add(first.Value);
            }
        }
        foreach (var w in ready) w.Taken.TrySetResult();
    }
}
