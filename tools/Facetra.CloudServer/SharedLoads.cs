namespace Facetra.CloudServer;

/// <summary>
/// One copy of a table's rows for all loads sending it at once: slow readers of a large table hold
/// one copy between them, not one each. A copy is shared only while no write or delete of its
/// table came after it was read, and is let go when its last reply is sent.
/// </summary>
internal sealed class SharedLoads
{
    private readonly object gate = new();
    private readonly Dictionary<string, long> generations = new();
    private readonly Dictionary<string, Copy> copies = new();

    internal sealed class Copy(long generation, IReadOnlyList<byte[]> rows)
    {
        public long Generation { get; } = generation;
        public IReadOnlyList<byte[]> Rows { get; } = rows;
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

        public IReadOnlyList<byte[]> Rows => copy.Rows;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) owner.release(table, copy);
        }
    }

    /// <summary>The table's rows: a copy other loads are sending, or read by <paramref name="read"/>; null when that reads none.</summary>
    public Lease? Load(CloudTable table, Func<List<byte[]>?> read)
    {
        long generation;
        lock (gate)
        {
            generation = generations.GetValueOrDefault(table.Name);
            if (share(table, generation) is { } held) return held;
        }
        var rows = read();
        if (rows == null) return null;
        lock (gate)
        {
            // Someone read it meanwhile: theirs is as new, and ours goes.
            if (share(table, generation) is { } held) return held;
            var copy = new Copy(generation, rows);
            // Only the newest state is offered to others; a copy read across a write serves this load alone.
            if (generations.GetValueOrDefault(table.Name) == generation) copies[table.Name] = copy;
            return new Lease(this, table.Name, copy);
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

    private Lease? share(CloudTable table, long generation)
    {
        if (!copies.TryGetValue(table.Name, out var copy) || copy.Generation != generation) return null;
        copy.Holders++;
        return new Lease(this, table.Name, copy);
    }

    private void release(string table, Copy copy)
    {
        lock (gate)
        {
            if (--copy.Holders == 0 && copies.TryGetValue(table, out var current) && current == copy) copies.Remove(table);
        }
    }
}
