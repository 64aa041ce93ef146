using System.Net;
using Microsoft.Extensions.Logging;

namespace Facetra.CloudServer;

/// <summary>
/// One copy of a table's rows for all loads sending it at once: loads that come together read it
/// once, and slow readers of a large table hold one copy between them, not one each. A copy is
/// shared only while no write or delete changed its table after its read began, and is let go when
/// its last reply is sent. Every copy held counts against the memory for replies: its bytes once in
/// all, and once for each peer holding it, so that one peer holds at most its share; a copy that does
/// not fit waits its turn before it is read, and the loads that join it wait with it.
/// </summary>
internal sealed class SharedLoads(MemoryBudget budget, ILogger log)
{
    private readonly object gate = new();
    private readonly Dictionary<string, long> generations = new();
    private readonly Dictionary<string, Copy> copies = new();

    public MemoryBudget Budget => budget;

    /// <summary>Why no rows came: the table is larger than a load sends, or there is no room for them in the memory for replies.</summary>
    public enum Refusal { None, TooLarge, Busy }

    /// <summary>The read of a copy given up by the load that began it: another load begins it anew.</summary>
    private sealed class GivenUp : Exception;

    internal sealed class Copy(long generation, IPAddress beganBy)
    {
        public long Generation { get; } = generation;
        public IPAddress BeganBy { get; } = beganBy;
        public TaskCompletionSource<List<byte[]>?> Rows { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>Set when its read waits for room in the share of the peer that began it.</summary>
        public TaskCompletionSource HeldBack { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>What it is charged in all, and to each peer holding it: the size its table had, then its rows' own.</summary>
        public long Bytes { get; set; }
        public bool Charged { get; set; }
        public Dictionary<IPAddress, PeerHold> Peers { get; } = new();
        public int Leases { get; set; }
    }

    internal sealed class PeerHold
    {
        public int Leases;
        public bool Charged;
    }

    /// <summary>Rows held for one reply; disposing it lets them go.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly SharedLoads owner;
        private readonly string table;
        private readonly Copy copy;
        private readonly IPAddress peer;
        private int released;

        internal Lease(SharedLoads owner, string table, Copy copy, IPAddress peer)
        {
            this.owner = owner;
            this.table = table;
            this.copy = copy;
            this.peer = peer;
        }

        public IReadOnlyList<byte[]> Rows { get; internal set; } = Array.Empty<byte[]>();

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) owner.release(table, copy, peer);
        }
    }

    /// <summary>
    /// The table's rows for a load from <paramref name="address"/>: a copy other loads are sending, or
    /// one read by <paramref name="read"/> once the table's <paramref name="size"/> (null: larger than a
    /// load sends) fits in the memory for replies; or why there are none. <paramref name="cancel"/> ends
    /// the wait for room, or for another load's read.
    /// </summary>
    public async Task<(Lease? Lease, Refusal Refusal)> LoadAsync(CloudTable table, IPAddress? address, Func<long?> size,
        Func<CancellationToken, Task<List<byte[]>?>> read, CancellationToken cancel)
    {
        var peer = PeerAddress.Of(address);
        while (true)
        {
            Copy copy;
            PeerHold hold;
            bool begins = false, charges;
            lock (gate)
            {
                long generation = generations.GetValueOrDefault(table.Name);
                if (!copies.TryGetValue(table.Name, out var held) || held.Generation != generation)
                {
                    held = new Copy(generation, peer);
                    copies[table.Name] = held;
                    begins = true;
                }
                copy = held;
                if (!copy.Peers.TryGetValue(peer, out hold!)) copy.Peers[peer] = hold = new PeerHold();
                // A peer is charged once for all its loads of one copy.
                charges = hold.Leases == 0;
                hold.Leases++;
                copy.Leases++;
            }
            var lease = new Lease(this, table.Name, copy, peer);
            try
            {
                if (begins) return await begin(table, copy, hold, lease, peer, size, read, cancel);
                List<byte[]>? rows;
                try
                {
                    // A copy that waits for room in its own peer's share keeps only that peer's loads waiting:
                    // another peer's load begins one of its own.
                    if (!copy.BeganBy.Equals(peer)) await Task.WhenAny(copy.Rows.Task, copy.HeldBack.Task).WaitAsync(cancel);
                    if (!copy.Rows.Task.IsCompleted && copy.HeldBack.Task.IsCompleted && !copy.BeganBy.Equals(peer)) throw new GivenUp();
                    rows = await copy.Rows.Task.WaitAsync(cancel);
                }
                catch (GivenUp)
                {
                    lease.Dispose();
                    continue;
                }
                if (rows == null)
                {
                    lease.Dispose();
                    return (null, Refusal.TooLarge);
                }
                if (charges)
                {
                    if (!await budget.TakeAsync(peer, copy.Bytes, 0, cancel))
                    {
                        lease.Dispose();
                        return (null, Refusal.Busy);
                    }
                    lock (gate) hold.Charged = true;
                }
                lease.Rows = rows;
                return (lease, Refusal.None);
            }
            catch
            {
                lease.Dispose();
                throw;
            }
        }
    }

    // The load that begins a copy takes room for it (by the size its table has now, then by what it read) and reads it.
    private async Task<(Lease?, Refusal)> begin(CloudTable table, Copy copy, PeerHold hold, Lease lease, IPAddress peer, Func<long?> size,
        Func<CancellationToken, Task<List<byte[]>?>> read, CancellationToken cancel)
    {
        try
        {
            if (size() is not { } bytes)
            {
                settle(table, copy, null);
                lease.Dispose();
                return (null, Refusal.TooLarge);
            }
            if (!budget.PeerFits(peer, bytes))
            {
                // Past its peer's share: no other peer's load is to wait for it, nor join it.
                forget(table.Name, copy);
                copy.HeldBack.TrySetResult();
            }
            var taking = budget.TakeAsync(peer, bytes, bytes, cancel);
            if (!taking.IsCompleted)
                log.LogDebug("a copy of {Table} waits for room in the memory for replies ({Used} of {Total} in use, {Peer} holds {Held})",
                    table.Name, budget.Used, budget.Total, peer, budget.UsedBy(peer));
            if (!await taking)
            {
                // The loads that joined it try again for themselves.
                fail(table, copy, new GivenUp());
                lease.Dispose();
                return (null, Refusal.Busy);
            }
            lock (gate)
            {
                copy.Bytes = bytes;
                copy.Charged = true;
                hold.Charged = true;
            }
            var rows = await read(cancel);
            if (rows == null)
            {
                settle(table, copy, null);
                lease.Dispose();
                return (null, Refusal.TooLarge);
            }
            // A write since the size was read may have made the rows longer or shorter: the charge follows them.
            long sent = CloudStore.ReplyBytes(rows);
            lock (gate)
            {
                if (sent > bytes) budget.Charge(peer, sent - bytes, sent - bytes);
                else budget.Give(peer, bytes - sent, bytes - sent);
                copy.Bytes = sent;
            }
            lease.Rows = rows;
            settle(table, copy, rows);
            return (lease, Refusal.None);
        }
        catch (Exception e)
        {
            // The loads that joined it begin it anew when this one went away; a failed read fails them too.
            fail(table, copy, cancel.IsCancellationRequested ? new GivenUp() : e);
            lease.Dispose();
            throw;
        }
    }

    // The copy's rows (or none: too large) for the loads that joined it.
    private void settle(CloudTable table, Copy copy, List<byte[]>? rows)
    {
        if (rows == null) forget(table.Name, copy);
        copy.Rows.TrySetResult(rows);
    }

    private void fail(CloudTable table, Copy copy, Exception e)
    {
        forget(table.Name, copy);
        copy.Rows.TrySetException(e);
    }

    private void forget(string table, Copy copy)
    {
        lock (gate)
        {
            if (copies.TryGetValue(table, out var current) && current == copy) copies.Remove(table);
        }
    }

    /// <summary>A write or delete changed the table: copies read before it are no longer shared.</summary>
    public void Changed(CloudTable table)
    {
        lock (gate)
        {
            generations[table.Name] = generations.GetValueOrDefault(table.Name) + 1;
            copies.Remove(table.Name);
        }
    }

    private void release(string table, Copy copy, IPAddress peer)
    {
        long peerBytes = 0, totalBytes = 0;
        lock (gate)
        {
            if (copy.Peers.TryGetValue(peer, out var hold) && --hold.Leases == 0)
            {
                copy.Peers.Remove(peer);
                if (hold.Charged) peerBytes = copy.Bytes;
            }
            if (--copy.Leases == 0)
            {
                if (copies.TryGetValue(table, out var current) && current == copy) copies.Remove(table);
                if (copy.Charged) totalBytes = copy.Bytes;
            }
        }
        budget.Give(peer, peerBytes, totalBytes);
    }
}
