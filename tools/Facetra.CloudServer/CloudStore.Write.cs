using Microsoft.Data.Sqlite;

namespace Facetra.CloudServer;

internal sealed partial class CloudStore
{
    /// <summary>
    /// Stores every record under its key, or a new key when it has none, each with its revision one
    /// more than the stored one. When any record's revision is not the stored one (written by someone
    /// else since its writer read it, or deleted since), nothing is written and the outcome says so,
    /// with the stored revisions (0 for none) for the writer to read again. Nor is anything written
    /// when the table would then be longer than one load sends (<paramref name="maxReplyBytes"/>), or
    /// when an order row would name an art or diorama that another row names, or take a number
    /// another row holds. A record sent again without its key is the one its first send made. A send
    /// of a sender older than the one that last wrote the row is stale and writes nothing; one the
    /// row took already is done and writes nothing.
    /// </summary>
    public WriteOutcome Write(CloudTable table, IReadOnlyList<IncomingRecord> records, long maxReplyBytes = long.MaxValue)
    {
        if (ReadOnly) throw new InvalidOperationException(ReadOnlyMessage);
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction();
            var w = new PendingWrite(table, records);
            findSentAgain(tx, w);
            readStored(tx, w);
            var refused = bySender(tx, w) ?? revisionsMoved(w) ?? revisionsSpent(w);
            if (refused != null) return refused;
            if (w.AllDone) return new WriteOutcome(w.Keys, w.Revisions, WriteOutcome.Refusal.None, Done: true);
            stamp(tx, w);
            refused = tableFull(tx, w, maxReplyBytes) ?? orderProblem(tx, w);
            if (refused != null) return refused;
            store(tx, w);
            tx.Commit();
            noteChange(table);
            return new WriteOutcome(w.Keys, w.Revisions, WriteOutcome.Refusal.None);
        }
    }

    /// <summary>Why a write was refused as stale.</summary>
    public const string StaleMessage = "a later send of this record by the same sender was stored already: this older one changed nothing";

    /// <summary>A write on its way: each record as sent, what its row holds, and what it is stored as.</summary>
    private sealed class PendingWrite(CloudTable table, IReadOnlyList<IncomingRecord> records)
    {
        public readonly CloudTable Table = table;
        public readonly IncomingRecord[] Records = records.ToArray();
        public readonly StoredStamps[] Stored = new StoredStamps[records.Count];
        // Taken by an earlier send of its sender: left as the row holds it.
        public readonly bool[] Done = new bool[records.Count];
        public readonly string[] Keys = new string[records.Count];
        public readonly long[] Revisions = new long[records.Count];
        public readonly WireJson.StoredText[] Texts = new WireJson.StoredText[records.Count];
        public readonly long?[] Created = new long?[records.Count];
        public readonly string?[] Names = new string?[records.Count];
        // Each key's last record is the one written.
        public readonly Dictionary<string, int> Last = new(StringComparer.Ordinal);

        public int Count => Records.Length;
        public bool AllDone => Done.All(d => d);

        public WriteOutcome Refused(WriteOutcome.Refusal refusal, string? message = null) => new([], [], refusal, message);
    }

    // A record sent without its key but with an upload key a row was made with is that row.
    private void findSentAgain(SqliteTransaction tx, PendingWrite w)
    {
        if (!w.Records.Any(r => r.Key.Length == 0 && r.UploadKey.Length > 0)) return;
        using var cmd = command(writer, tx, $"SELECT key FROM {w.Table.SqlName} WHERE uk = $uk ORDER BY seq LIMIT 1");
        var p = cmd.Parameters.Add("$uk", SqliteType.Text);
        for (int i = 0; i < w.Count; i++)
        {
            var r = w.Records[i];
            if (r.Key.Length > 0 || r.UploadKey.Length == 0) continue;
            p.Value = r.UploadKey;
            if (cmd.ExecuteScalar() is string key) w.Records[i] = r with { Key = key, FoundByUploadKey = true };
        }
    }

    private static void readStored(SqliteTransaction tx, PendingWrite w)
    {
        using var reader = new StampReader(tx.Connection!, tx, w.Table);
        for (int i = 0; i < w.Count; i++)
            if (w.Records[i].Key.Length > 0) w.Stored[i] = reader.Read(w.Records[i].Key);
    }

    /// <summary>
    /// What the sender that last wrote a row tells of a record of its own: an older send is stale (the
    /// whole write is refused), the same one or the same text again is done, a later one writes over
    /// its own revision unasked. A record sent again without its key that finds a row another sender
    /// wrote since is done only when it brings what the row holds; otherwise its revision decides.
    /// </summary>
    private WriteOutcome? bySender(SqliteTransaction tx, PendingWrite w)
    {
        for (int i = 0; i < w.Count; i++)
        {
            var r = w.Records[i];
            var s = w.Stored[i];
            if (!s.Exists) continue;
            bool own = r.UploadKey.Length > 0 && s.Sender == r.UploadKey;
            if (own && r.Count < s.Count)
            {
                var stored = w.Stored.Select(x => x.Revision).ToArray();
                return new WriteOutcome(w.Records.Select(x => x.Key).ToArray(), stored, WriteOutcome.Refusal.Stale, StaleMessage);
            }
            if ((own && r.Count == s.Count) || ((own || (r.FoundByUploadKey && r.Revision == 0)) && holdsAlready(tx, w.Table, r, s)))
            {
                w.Done[i] = true;
                w.Keys[i] = r.Key;
                w.Revisions[i] = s.Revision;
                continue;
            }
            // Its sender wrote the row last: the revision it missed is its own.
            if (own) w.Records[i] = r with { Revision = s.Revision };
        }
        return null;
    }

    // Whether the row holds just what the record would be stored as, with the row's own stamps.
    private bool holdsAlready(SqliteTransaction tx, CloudTable table, IncomingRecord r, StoredStamps s)
    {
        var stamps = new List<(string, long?)>();
        if (table.StampsCreationTime) stamps.Add((CloudTable.CreationTimeColumn, s.Created));
        stamps.Add((CloudTable.RevisionColumn, s.Revision));
        var text = WireJson.Stored(r.Text, r.Members, table.PrimaryKey, r.Key, stamps);
        if (text.Length != s.Length) return false;
        using var cmd = command(writer, tx, $"SELECT CAST(body AS BLOB) FROM {table.SqlName} WHERE key = $key");
        cmd.Parameters.AddWithValue("$key", r.Key);
        return cmd.ExecuteScalar() is byte[] body && text.ToArray().AsSpan().SequenceEqual(body);
    }

    // Revision 0 (none sent) passes only for a new record or one stored before revisions: a writer
    // that read no revision cannot tell whether it writes over a newer record.
    private static WriteOutcome? revisionsMoved(PendingWrite w)
    {
        bool moved = false;
        for (int i = 0; i < w.Count; i++)
            if (!w.Done[i] && w.Records[i].Key.Length > 0 && w.Records[i].Revision != w.Stored[i].Revision) moved = true;
        return moved ? new WriteOutcome([], w.Stored.Select(s => s.Revision).ToArray(), WriteOutcome.Refusal.Changed) : null;
    }

    // A revision never wraps: past the largest, a record can only be deleted (and then written anew).
    private static WriteOutcome? revisionsSpent(PendingWrite w)
    {
        for (int i = 0; i < w.Count; i++)
            if (!w.Done[i] && w.Stored[i].Exists && w.Stored[i].Revision == long.MaxValue)
                return w.Refused(WriteOutcome.Refusal.RevisionsSpent,
                    $"the record {shortened(w.Records[i].Key)} is at revision {long.MaxValue}, the largest this server keeps: delete it to write it anew");
        return null;
    }

    // Each record's key, revision, creation time and text as it is stored.
    private void stamp(SqliteTransaction tx, PendingWrite w)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Records of this write without a key but with one upload key are one new record.
        var madeFor = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Done[i]) continue;
            var r = w.Records[i];
            var key = r.Key.Length > 0 ? r.Key
                : r.UploadKey.Length > 0 && madeFor.TryGetValue(r.UploadKey, out var made) ? made
                : newKey(tx, w.Table, w.Last);
            if (r.Key.Length == 0 && r.UploadKey.Length > 0) madeFor[r.UploadKey] = key;
            var before = w.Stored[i];
            w.Revisions[i] = before.Revision + 1;
            var stamps = new List<(string, long?)>();
            // A new row is stamped now; a stored row keeps its own time, or stays without one.
            if (w.Table.StampsCreationTime)
            {
                w.Created[i] = before.Exists ? before.Created : now;
                stamps.Add((CloudTable.CreationTimeColumn, w.Created[i]));
            }
            stamps.Add((CloudTable.RevisionColumn, w.Revisions[i]));
            w.Texts[i] = WireJson.Stored(r.Text, r.Members, w.Table.PrimaryKey, key, stamps);
            w.Last[key] = i;
            w.Keys[i] = key;
        }
    }

    // Every table stays loadable: a write past what one load sends is refused before a row is written.
    private static WriteOutcome? tableFull(SqliteTransaction tx, PendingWrite w, long maxReplyBytes)
    {
        var (count, bytes) = tableSize(tx.Connection!, tx, w.Table);
        foreach (var i in w.Last.Values)
        {
            if (w.Stored[i].Exists) bytes -= w.Stored[i].Length;
            else count++;
            bytes += w.Texts[i].Length;
        }
        return replyBytes(count, bytes) > maxReplyBytes ? w.Refused(WriteOutcome.Refusal.TableFull) : null;
    }

    private WriteOutcome? orderProblem(SqliteTransaction tx, PendingWrite w)
    {
        if (w.Table.NamedColumn != null && namedElsewhere(w.Table, tx, w.Records, w.Keys, w.Last, w.Names) is { } named)
            return w.Refused(WriteOutcome.Refusal.Named, named);
        if (w.Table.SortedByOrder && numberTaken(tx, w.Table, w.Records, w.Keys, w.Last) is { } taken)
            return w.Refused(WriteOutcome.Refusal.NumberTaken, taken);
        return null;
    }

    // Each key's last record as stamped, with the key its row was made with and its sender's key and count beside it.
    private void store(SqliteTransaction tx, PendingWrite w)
    {
        var t = w.Table.SqlName;
        using var cmd = command(writer, tx,
            // The bytes go in as they are, as text: no copy of the record as a string is made.
            $"INSERT INTO {t} (key, ord, rv, ct, len, names, uk, sk, sn, body) VALUES ($key, $ord, $rv, $ct, $len, $names, $uk, $uk, $sn, CAST($body AS TEXT)) " +
            $"ON CONFLICT(key) DO UPDATE SET ord = excluded.ord, rv = excluded.rv, ct = excluded.ct, len = excluded.len, names = excluded.names, " +
            $"uk = coalesce({t}.uk, excluded.uk), sk = excluded.sk, sn = excluded.sn, body = excluded.body");
        var keyValue = cmd.Parameters.Add("$key", SqliteType.Text);
        var ord = cmd.Parameters.Add("$ord", SqliteType.Integer);
        var rv = cmd.Parameters.Add("$rv", SqliteType.Integer);
        var ct = cmd.Parameters.Add("$ct", SqliteType.Integer);
        var len = cmd.Parameters.Add("$len", SqliteType.Integer);
        var named = cmd.Parameters.Add("$names", SqliteType.Text);
        var upload = cmd.Parameters.Add("$uk", SqliteType.Text);
        var count = cmd.Parameters.Add("$sn", SqliteType.Integer);
        var text = cmd.Parameters.Add("$body", SqliteType.Blob);
        foreach (var i in w.Last.Values.Order())
        {
            var r = w.Records[i];
            keyValue.Value = w.Keys[i];
            ord.Value = r.Order;
            rv.Value = w.Revisions[i];
            ct.Value = (object?)w.Created[i] ?? DBNull.Value;
            len.Value = w.Texts[i].Length;
            named.Value = (object?)w.Names[i] ?? DBNull.Value;
            // A send without an upload key leaves the row with no sender of its own.
            upload.Value = r.UploadKey.Length > 0 ? r.UploadKey : DBNull.Value;
            count.Value = r.UploadKey.Length > 0 ? r.Count : 0;
            text.Value = w.Texts[i].ToArray();
            cmd.ExecuteNonQuery();
        }
    }
}
