namespace Facetra.CloudServer;

/// <summary>
/// One copy of a table's rows for all loads sending it at once: loads that come together read it
/// once, and slow readers of a large table hold one copy between them, not one each. A copy is
/// shared only while no write or delete of its table came after its read began, and is let go
/// when its last reply is sent.
/// </summary>
internal sealed class SharedLoads
{
    private readonly object gate = new();
    private readonly Dictionary<string, long> generations = new();
    private readonly Dictionary<string, Copy> copies = new();

    internal sealed class Copy(long generation, Func<List<byte[]>?> read)
    {
        public long Generation { get; } = generation;
        // Read once, by the first load; the others that came meanwhile wait for that read.
        public Lazy<List<byte[]>?> Rows { get; } = new(read, LazyThreadSafetyMode.ExecutionAndPublication);
        public int Holders { get; set; } = 1;
    }

    /// <summary>Rows held for one reply; disposing it lets them go.</summary>
    public sealed class Lease : IDisposable
    {
        private readonly SharedLoads owner;
        private readonly string table;
        private readonly Copy copy;
        private int released;

        internal Lease(SharedLoads owner, string table, Copy copy)
        {
            this.owner = owner;
            this.table = table;
            this.copy = copy;
        }

        public IReadOnlyList<byte[]> Rows => copy.Rows.Value!;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) owner.release(table, copy);
        }
    }

    /// <summary>The table's rows: a copy other loads are sending, or read by <paramref name="read"/>; null when that reads none.</summary>
    public Lease? Load(CloudTable table, Func<List<byte[]>?> read)
    {
        Copy copy;
        lock (gate)
        {
            long generation = generations.GetValueOrDefault(table.Name);
            if (copies.TryGetValue(table.Name, out var held) && held.Generation == generation)
            {
                held.Holders++;
                copy = held;
            }
            else
            {
                copy = new Copy(generation, read);
                copies[table.Name] = copy;
            }
        }
        var lease = new Lease(this, table.Name, copy);
        try
        {
            if (copy.Rows.Value != null) return lease;
        }
        catch
        {
            // A failed read is not kept for the loads after.
            forget(table.Name, copy);
            lease.Dispose();
            throw;
        }
        forget(table.Name, copy);
        lease.Dispose();
        return null;
    }

    private void forget(string table, Copy copy)
    {
        lock (gate)
        {
            if (copies.TryGetValue(table, out var current) && current == copy) copies.Remove(table);
        }
    }

    /// <summary>A write or delete of the table was made (or tried): copies read before it are no longer shared.</summary>
    public void Changed(CloudTable table)
    {
        lock (gate)
        {
            generations[table.Name] = generations.GetValueOrDefault(table.Name) + 1;
            copies.Remove(table.Name);
        }
    }

    private void release(string table, Copy copy)
    {
        lock (gate)
        {
            if (--copy.Holders == 0 && copies.TryGetValue(table, out var current) && current == copy) copies.Remove(table);
        }
    }
}
