using System.Net;

namespace Facetra.CloudServer;

/// <summary>
/// Bytes that requests may hold at once (the bodies being read, or the replies not yet sent). A taker
/// charges its bytes to the budget and to its peer (<see cref="PeerAddress"/>): one peer holds at most
/// a <see cref="PeerShare"/>th of the budget (or one taking, whatever its size), and of the queue, so
/// another peer always finds room. Takers that do not fit wait, oldest first: none overtakes one that
/// waits for room in the budget; one that waits only for its own peer's share keeps no one else waiting.
/// </summary>
internal sealed class MemoryBudget(long total, int maxWaiting)
{
    /// <summary>One peer holds at most this part of the budget and of its queue.</summary>
    public const int PeerShare = 2;

    private readonly LinkedList<Waiter> waiting = new();
    private readonly Dictionary<IPAddress, PeerUse> peers = new();
    private long used;

    private sealed class PeerUse
    {
        public long Bytes;
        public int Waiting;
    }

    private sealed class Waiter(PeerUse peer, IPAddress key, long peerBytes, long totalBytes)
    {
        public PeerUse Peer { get; } = peer;
        public IPAddress Key { get; } = key;
        public long PeerBytes { get; } = peerBytes;
        public long TotalBytes { get; } = totalBytes;
        public TaskCompletionSource Taken { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public long Total => total;

    public long Used
    {
        get { lock (waiting) return used; }
    }

    /// <summary>Whether the peer's share has room for <paramref name="bytes"/> more just now.</summary>
    public bool PeerFits(IPAddress? address, long bytes)
    {
        lock (waiting) return !peers.TryGetValue(PeerAddress.Of(address), out var p) || peerFits(p, Math.Clamp(bytes, 0, total));
    }

    /// <summary>What the peer holds just now.</summary>
    public long UsedBy(IPAddress? address)
    {
        lock (waiting) return peers.TryGetValue(PeerAddress.Of(address), out var p) ? p.Bytes : 0;
    }

    /// <summary>The most one peer holds, but for its one taking when it holds nothing else.</summary>
    public long PeerLimit => Math.Max(1, total / PeerShare);

    /// <summary>The most takers of one peer that wait at once.</summary>
    public int PeerMaxWaiting => maxWaiting == 0 ? 0 : Math.Max(1, maxWaiting / PeerShare);

    /// <summary>
    /// Takes <paramref name="bytes"/> (at most <see cref="Total"/>) for the peer at <paramref name="address"/>,
    /// waiting while they do not fit; false, nothing taken, when the queue or the peer's part of it is full.
    /// </summary>
    public ValueTask<bool> TakeAsync(IPAddress? address, long bytes, CancellationToken cancel) => TakeAsync(address, bytes, bytes, cancel);

    /// <summary>
    /// As <see cref="TakeAsync(IPAddress?, long, CancellationToken)"/>, charging the peer
    /// <paramref name="peerBytes"/> and the budget <paramref name="totalBytes"/>: a peer that shares
    /// what another already holds charges itself only.
    /// </summary>
    public async ValueTask<bool> TakeAsync(IPAddress? address, long peerBytes, long totalBytes, CancellationToken cancel)
    {
        peerBytes = Math.Clamp(peerBytes, 0, total);
        totalBytes = Math.Clamp(totalBytes, 0, total);
        if (peerBytes == 0 && totalBytes == 0) return true;
        var key = PeerAddress.Of(address);
        Waiter waiter;
        LinkedListNode<Waiter> node;
        lock (waiting)
        {
            var peer = peerOf(key);
            if (peerFits(peer, peerBytes) && used + totalBytes <= total && !waiting.Any(w => peerFits(w.Peer, w.PeerBytes)))
            {
                charge(peer, peerBytes, totalBytes);
                forgetIfIdle(key, peer);
                return true;
            }
            if (waiting.Count >= maxWaiting || peer.Waiting >= PeerMaxWaiting)
            {
                forgetIfIdle(key, peer);
                return false;
            }
            waiter = new Waiter(peer, key, peerBytes, totalBytes);
            node = waiting.AddLast(waiter);
            peer.Waiting++;
        }
        using (cancel.Register(() =>
        {
            var ready = new List<Waiter>();
            bool dropped;
            lock (waiting)
            {
                dropped = node.List != null;
                if (dropped)
                {
                    waiting.Remove(node);
                    waiter.Peer.Waiting--;
                    forgetIfIdle(waiter.Key, waiter.Peer);
                    // Those behind it may fit now.
                    grantReady(ready);
                }
            }
            if (dropped) waiter.Taken.TrySetCanceled(cancel);
            foreach (var w in ready) w.Taken.TrySetResult();
        }))
        {
            await waiter.Taken.Task.ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>
    /// Charges bytes at once, without waiting, though they may not fit: for what a taker found it
    /// holds beyond what it took (a table that grew between its size and its read).
    /// </summary>
    public void Charge(IPAddress? address, long peerBytes, long totalBytes)
    {
        lock (waiting)
        {
            var key = PeerAddress.Of(address);
            var peer = peerOf(key);
            charge(peer, Math.Max(0, peerBytes), Math.Max(0, totalBytes));
            forgetIfIdle(key, peer);
        }
    }

    /// <summary>Gives back bytes taken; the oldest waiters that now fit go on.</summary>
    public void Give(IPAddress? address, long bytes) => Give(address, bytes, bytes);

    /// <summary>Gives back what <see cref="TakeAsync(IPAddress?, long, long, CancellationToken)"/> took.</summary>
    public void Give(IPAddress? address, long peerBytes, long totalBytes)
    {
        peerBytes = Math.Clamp(peerBytes, 0, total);
        totalBytes = Math.Clamp(totalBytes, 0, total);
        if (peerBytes == 0 && totalBytes == 0) return;
        var ready = new List<Waiter>();
        lock (waiting)
        {
            var key = PeerAddress.Of(address);
            var peer = peerOf(key);
            used -= totalBytes;
            peer.Bytes -= peerBytes;
            forgetIfIdle(key, peer);
            grantReady(ready);
        }
        foreach (var w in ready) w.Taken.TrySetResult();
    }

    // In order: a waiter held by its own peer's share is passed over; one that waits for room in the budget holds back those behind it.
    private void grantReady(List<Waiter> ready)
    {
        for (var node = waiting.First; node != null;)
        {
            var next = node.Next;
            var w = node.Value;
            if (peerFits(w.Peer, w.PeerBytes))
            {
                if (used + w.TotalBytes > total) return;
                charge(w.Peer, w.PeerBytes, w.TotalBytes);
                waiting.Remove(node);
                w.Peer.Waiting--;
                ready.Add(w);
            }
            node = next;
        }
    }

    // A peer holding nothing takes any one share; else its share holds at most its part.
    private bool peerFits(PeerUse peer, long bytes) => bytes == 0 || peer.Bytes == 0 || peer.Bytes + bytes <= PeerLimit;

    private void charge(PeerUse peer, long peerBytes, long totalBytes)
    {
        peer.Bytes += peerBytes;
        used += totalBytes;
    }

    private PeerUse peerOf(IPAddress key)
    {
        if (!peers.TryGetValue(key, out var p)) peers[key] = p = new PeerUse();
        return p;
    }

    private void forgetIfIdle(IPAddress key, PeerUse peer)
    {
        if (peer.Bytes <= 0 && peer.Waiting == 0) peers.Remove(key);
    }
}
