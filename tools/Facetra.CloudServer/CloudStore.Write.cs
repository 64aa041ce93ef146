using Microsoft.Data.Sqlite;

namespace Facetra.CloudServer;

internal sealed partial class CloudStore
{
    /// <summary>
    /// Stores every record under its key, or a new key when it has none, each with its revision one
    /// more than the stored one. A record whose row holds just what it would be stored as is done:
    /// nothing is written for it, and it is answered with the row's key and revision. When any other
    /// record's revision is not the stored one (written by someone else since its writer read it, or
    /// deleted since), nothing is written and the outcome says so, with the stored revisions (0 for
    /// none) for the writer to read again; whatever upload key or count it carries. Nor is anything
    /// written when the table would then be longer than one load sends (<paramref name="maxReplyBytes"/>),
    /// or when an order row would name an art or diorama that another row names, or take a number
    /// another row holds. A record sent without its key but with the upload key a row was made with
    /// is that row, at the revision it was sent with; one whose row was deleted makes nothing.
    /// </summary>
    public WriteOutcome Write(CloudTable table, IReadOnlyList<IncomingRecord> records, long maxReplyBytes = long.MaxValue)
    {
        if (ReadOnly) throw new InvalidOperationException(ReadOnlyMessage);
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction();
            var w = new PendingWrite(table, records);
            var refused = findSentAgain(tx, w);
            if (refused != null) return refused;
            readStored(tx, w);
            heldAlready(tx, w);
            refused = revisionsMoved(w) ?? revisionsSpent(w);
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

    /// <summary>Why a write was refused as a late earlier send.</summary>
    public const string StaleMessage = "a later send of this record with the same upload key was stored already: this older one changed nothing";

    /// <summary>Why a record sent without its key was refused when the row its upload key made was deleted.</summary>
    public const string GoneMessage = "the record this upload made was deleted on the server since: nothing was made";

    /// <summary>A write on its way: each record as sent, what its row holds, and what it is stored as.</summary>
    private sealed class PendingWrite(CloudTable table, IReadOnlyList<IncomingRecord> records)
    {
        public readonly CloudTable Table = table;
        public readonly IncomingRecord[] Records = records.ToArray();
        public readonly StoredStamps[] Stored = new StoredStamps[records.Count];
        // Its row holds it already: left as the row holds it.
        public readonly bool[] Done = new bool[records.Count];
        // A new row, made by a record sent without its key: the row keeps the upload key it came with.
        public readonly bool[] Made = new bool[records.Count];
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

    // A record sent without its key but with an upload key a row was made with is that row; one whose
    // row was deleted makes nothing, and the write is refused as over a record deleted since.
    private WriteOutcome? findSentAgain(SqliteTransaction tx, PendingWrite w)
    {
        if (!w.Records.Any(r => r.Key.Length == 0 && r.UploadKey.Length > 0)) return null;
        using var live = command(writer, tx, $"SELECT key FROM {w.Table.SqlName} WHERE uk = $uk ORDER BY seq LIMIT 1");
        var p = live.Parameters.Add("$uk", SqliteType.Text);
        using var spent = command(writer, tx, $"SELECT 1 FROM {SpentUploadsTable} WHERE from_table = $table AND uk = $uk");
        spent.Parameters.AddWithValue("$table", w.Table.SqlName);
        var q = spent.Parameters.Add("$uk", SqliteType.Text);
        bool gone = false;
        var revisions = new long[w.Count];
        for (int i = 0; i < w.Count; i++)
        {
            var r = w.Records[i];
            if (r.Key.Length > 0 || r.UploadKey.Length == 0) continue;
            p.Value = q.Value = r.UploadKey;
            if (live.ExecuteScalar() is string key) w.Records[i] = r with { Key = key };
            else if (spent.ExecuteScalar() != null) gone = true;
        }
        if (!gone) return null;
        // The others' stored revisions go with it, for a knowing second send.
        using var reader = new StampReader(tx.Connection!, tx, w.Table);
        for (int i = 0; i < w.Count; i++)
            if (w.Records[i].Key.Length > 0) revisions[i] = reader.Read(w.Records[i].Key).Revision;
        return new WriteOutcome([], revisions, WriteOutcome.Refusal.Changed, GoneMessage);
    }

    private static void readStored(SqliteTransaction tx, PendingWrite w)
    {
        using var reader = new StampReader(tx.Connection!, tx, w.Table);
        for (int i = 0; i < w.Count; i++)
            if (w.Records[i].Key.Length > 0) w.Stored[i] = reader.Read(w.Records[i].Key);
    }

    // A record its row holds already, whatever revision it was sent with, is done: nothing is written
    // over, and its sender, holding just what the row holds, learns the row's revision.
    private void heldAlready(SqliteTransaction tx, PendingWrite w)
    {
        for (int i = 0; i < w.Count; i++)
        {
            var r = w.Records[i];
            var s = w.Stored[i];
            if (!s.Exists || !holdsAlready(tx, w.Table, r, s)) continue;
            w.Done[i] = true;
            w.Keys[i] = r.Key;
            w.Revisions[i] = s.Revision;
        }
    }

    // Whether the row holds just what the record would be stored as, with the row's own stamps
    // (wherever in the text they stand: a record sent without them has them put last).
    private bool holdsAlready(SqliteTransaction tx, CloudTable table, IncomingRecord r, StoredStamps s)
    {
        var stamps = new List<(string, long?)>();
        if (table.StampsCreationTime) stamps.Add((CloudTable.CreationTimeColumn, s.Created));
        stamps.Add((CloudTable.RevisionColumn, s.Revision));
        stamps.Add((CloudTable.UploadKeyColumn, null));
        var text = WireJson.Stored(r.Text, r.Members, table.PrimaryKey, r.Key, stamps);
        // The same members and values in another order have the same length.
        if (text.Length != s.Length) return false;
        using var cmd = command(writer, tx, $"SELECT CAST(body AS BLOB) FROM {table.SqlName} WHERE key = $key");
        cmd.Parameters.AddWithValue("$key", r.Key);
        if (cmd.ExecuteScalar() is not byte[] body) return false;
        if (text.ToArray().AsSpan().SequenceEqual(body)) return true;
        // Both without their stamps: what is left must be alike, member by member.
        var none = stamps.Select(x => (x.Item1, (long?)null)).ToList();
        var names = new[] { table.PrimaryKey }.Concat(stamps.Select(x => x.Item1)).ToArray();
        if (body.Length == 0 || body[0] != '{' || WireJson.Check(body) != null) return false;
        var held = WireJson.Stored(body, WireJson.Members(body, names), table.PrimaryKey, r.Key, none);
        return WireJson.Stored(r.Text, r.Members, table.PrimaryKey, r.Key, none).ToArray().AsSpan().SequenceEqual(held.ToArray());
    }

    // Revision 0 (none sent) passes only for a new record or one stored before revisions: a writer
    // that read no revision cannot tell whether it writes over a newer record. The count only
    // chooses the words: a late earlier send with the upload key and a lower count than the send
    // that wrote the row last is said as stale.
    private static WriteOutcome? revisionsMoved(PendingWrite w)
    {
        bool moved = false, allStale = true;
        for (int i = 0; i < w.Count; i++)
        {
            var (r, s) = (w.Records[i], w.Stored[i]);
            if (w.Done[i] || r.Key.Length == 0 || r.Revision == s.Revision) continue;
            moved = true;
            allStale &= r.UploadKey.Length > 0 && s.Sender == r.UploadKey && r.Count < s.Count;
        }
        if (!moved) return null;
        var stored = w.Stored.Select(s => s.Revision).ToArray();
        return allStale
            ? new WriteOutcome([], stored, WriteOutcome.Refusal.Stale, StaleMessage)
            : new WriteOutcome([], stored, WriteOutcome.Refusal.Changed);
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
        for (int i = 0; i < w.Count; i++)
        {
            if (w.Done[i]) continue;
            var r = w.Records[i];
            w.Made[i] = r.Key.Length == 0;
            var key = r.Key.Length > 0 ? r.Key : newKey(tx, w.Table, w.Last);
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
            stamps.Add((CloudTable.UploadKeyColumn, null));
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

    // Each key's last record as stamped; a row made by a record sent without its key keeps the upload
    // key it came with, and every row the upload key and count of the send that wrote it last (the
    // count only chooses the words of a later refusal).
    private void store(SqliteTransaction tx, PendingWrite w)
    {
        var t = w.Table.SqlName;
        using var cmd = command(writer, tx,
            // The bytes go in as they are, as text: no copy of the record as a string is made.
            $"INSERT INTO {t} (key, ord, rv, ct, len, names, uk, sk, sn, body) VALUES ($key, $ord, $rv, $ct, $len, $names, $made, $uk, $sn, CAST($body AS TEXT)) " +
            $"ON CONFLICT(key) DO UPDATE SET ord = excluded.ord, rv = excluded.rv, ct = excluded.ct, len = excluded.len, names = excluded.names, " +
            $"sk = excluded.sk, sn = excluded.sn, body = excluded.body");
        var keyValue = cmd.Parameters.Add("$key", SqliteType.Text);
        var ord = cmd.Parameters.Add("$ord", SqliteType.Integer);
        var rv = cmd.Parameters.Add("$rv", SqliteType.Integer);
        var ct = cmd.Parameters.Add("$ct", SqliteType.Integer);
        var len = cmd.Parameters.Add("$len", SqliteType.Integer);
        var named = cmd.Parameters.Add("$names", SqliteType.Text);
        var made = cmd.Parameters.Add("$made", SqliteType.Text);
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
            made.Value = w.Made[i] && r.UploadKey.Length > 0 ? r.UploadKey : DBNull.Value;
            // A send without an upload key leaves the row with none of the send that wrote it last.
            upload.Value = r.UploadKey.Length > 0 ? r.UploadKey : DBNull.Value;
            count.Value = r.UploadKey.Length > 0 ? r.Count : 0;
            text.Value = w.Texts[i].ToArray();
            cmd.ExecuteNonQuery();
        }
    }
}
