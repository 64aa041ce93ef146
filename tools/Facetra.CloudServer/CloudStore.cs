using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Facetra.CloudServer;

/// <summary>
/// The four tables in one SQLite file: per row its key, its place in the order (order tables
/// only) and its record text. Each write or delete is one transaction, so a failed request
/// leaves the table as it was. One connection, used by one request at a time. The upload tables
/// stamp a record's creation time on its first write and keep that one on later writes; every
/// table stamps each record's revision, so a writer holding an older one is refused.
/// </summary>
internal sealed class CloudStore : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly object gate = new();

    /// <summary>Opens or creates the database; a file that is not a database throws and is left alone.</summary>
    public CloudStore(string path)
    {
        var full = Path.GetFullPath(path);
        createForOwner(full);
        var text = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        connection = new SqliteConnection(text);
        try
        {
            connection.Open();
            foreach (var table in CloudTable.All)
            {
                // An explicit sequence column keeps upload order stable (implicit row ids may change on VACUUM).
                execute($"CREATE TABLE IF NOT EXISTS {table.SqlName} (" +
                        "seq INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, ord INTEGER NOT NULL DEFAULT 0, body TEXT NOT NULL)");
            }
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Makes a missing folder (0700) and database file (0600) readable by their owner only, before
    /// SQLite opens the file: SQLite gives its journal and write-ahead files the database's mode.
    /// A folder or file that is there already keeps the mode its owner gave it.
    /// </summary>
    private static void createForOwner(string full)
    {
        var folder = Path.GetDirectoryName(full)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Each missing level on its own: the library gives the mode to the last one only.
        var missing = new Stack<string>();
        for (var f = folder; !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f)) missing.Push(f);
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (File.Exists(full)) return;
        try
        {
            using var created = new FileStream(full, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(full))
        {
            // Made by someone else in the meantime: theirs stands.
        }
    }

    private static string orderBy(CloudTable table) => " ORDER BY " + (table.SortedByOrder ? "ord, seq" : "seq");

    /// <summary>
    /// The record texts as UTF-8, order tables by "order" (equal orders in the order they were first
    /// written), others in upload order; null when the reply of them all, {"data":[rows]}, would be
    /// longer than <paramref name="maxBytes"/>. The sizes are checked before any row is read.
    /// </summary>
    public List<byte[]>? LoadBounded(CloudTable table, long maxBytes)
    {
        lock (gate)
        {
            if (replyBytes(table, null) > maxBytes) return null;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"SELECT octet_length(body), body FROM {table.SqlName}" + orderBy(table);
            using var reader = cmd.ExecuteReader();
            var rows = new List<byte[]>();
            long total = EmptyReplyBytes - 1;
            while (reader.Read())
            {
                total += reader.GetInt64(0) + 1;
                if (total > maxBytes) return null;
                rows.Add(reader.GetFieldValue<byte[]>(1));
            }
            return rows;
        }
    }

    /// <summary>The length of {"data":[]}, a load's reply of no rows.</summary>
    public const int EmptyReplyBytes = 11;

    // The length of a load's reply of the whole table, from the rows' sizes alone.
    private long replyBytes(CloudTable table, SqliteTransaction? tx)
    {
        var (count, bytes) = tableSize(table, tx);
        return replyBytes(count, bytes);
    }

    private static long replyBytes(long rows, long bytes) => EmptyReplyBytes + bytes + Math.Max(0, rows - 1);

    // The table's rows and the bytes of their texts, read without reading a text.
    private (long Rows, long Bytes) tableSize(CloudTable table, SqliteTransaction? tx)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT count(*), coalesce(sum(octet_length(body)), 0) FROM {table.SqlName}";
        using var reader = cmd.ExecuteReader();
        reader.Read();
        return (reader.GetInt64(0), reader.GetInt64(1));
    }

    // The bytes of a row's text; -1 when there is no such row.
    private long rowBytes(CloudTable table, SqliteTransaction tx, string key)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT octet_length(body) FROM {table.SqlName} WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() is long n ? n : -1;
    }

    /// <summary>
    /// Stores every record under its key, or a new key when it has none, each with its revision one
    /// more than the stored one. When any record's revision is not the stored one (written by someone
    /// else since its writer read it, or deleted since), nothing is written and the outcome says so,
    /// with the stored revisions (0 for none) for the writer to read again. Nor is anything written
    /// when the table would then be longer than one load sends (<paramref name="maxReplyBytes"/>).
    /// </summary>
    public WriteOutcome Write(CloudTable table, IReadOnlyList<IncomingRecord> records, long maxReplyBytes = long.MaxValue)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var stored = new StoredStamps[records.Count];
            bool changed = false;
            for (int i = 0; i < records.Count; i++)
            {
                var r = records[i];
                if (r.Key.Length == 0) continue;
                stored[i] = storedStamps(table, tx, r.Key);
                // Revision 0 (none sent) passes only for a new record or one stored before revisions:
                // a writer that read no revision cannot tell whether it writes over a newer record.
                if (r.Revision != stored[i].Revision) changed = true;
            }
            if (changed) return new WriteOutcome(Array.Empty<string>(), stored.Select(s => s.Revision).ToArray(), WriteOutcome.Refusal.Changed);
            var keys = new string[records.Count];
            var revisions = new long[records.Count];
            var texts = new WireJson.StoredText[records.Count];
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            // The table's reply as it would be after the write: each key's last text in place of its row.
            var (count, bytes) = tableSize(table, tx);
            var after = new Dictionary<string, long>(StringComparer.Ordinal);
            for (int i = 0; i < records.Count; i++)
            {
                var r = records[i];
                var key = r.Key.Length > 0 ? r.Key : newKey(table, tx);
                var before = stored[i];
                revisions[i] = before.Revision + 1;
                var stamps = new List<(string, long?)>();
                // A new row is stamped now; a stored row keeps its own time, or stays without one.
                if (table.StampsCreationTime) stamps.Add((CloudTable.CreationTimeColumn, before.Exists ? before.Created : now));
                stamps.Add((CloudTable.RevisionColumn, revisions[i]));
                texts[i] = WireJson.Stored(r.Text, r.Members, table.PrimaryKey, key, stamps);
                if (!after.ContainsKey(key))
                {
                    long old = rowBytes(table, tx, key);
                    if (old < 0) count++;
                    else bytes -= old;
                }
                after[key] = texts[i].Length;
                keys[i] = key;
            }
            // Every table stays loadable: a write past what one load sends is refused before a row is written.
            if (replyBytes(count, bytes + after.Values.Sum()) > maxReplyBytes)
                return new WriteOutcome(Array.Empty<string>(), Array.Empty<long>(), WriteOutcome.Refusal.TableFull);
            for (int i = 0; i < records.Count; i++)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                // The bytes go in as they are, as text: no copy of the record as a string is made.
                cmd.CommandText = $"INSERT INTO {table.SqlName} (key, ord, body) VALUES ($key, $ord, CAST($body AS TEXT)) " +
                                  "ON CONFLICT(key) DO UPDATE SET ord = excluded.ord, body = excluded.body";
                cmd.Parameters.AddWithValue("$key", keys[i]);
                cmd.Parameters.AddWithValue("$ord", records[i].Order);
                cmd.Parameters.AddWithValue("$body", texts[i].ToArray());
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return new WriteOutcome(keys, revisions, WriteOutcome.Refusal.None);
        }
    }

    /// <summary>
    /// Deletes the rows of the given keys in one transaction, unless any of them was written since
    /// its sender read it: an entry is stale when its row is there with another revision than the
    /// one given (0 for a bare key, so a bare key deletes only a row stored without a revision).
    /// Then nothing is deleted and the outcome holds every key asked with its stored revision.
    /// </summary>
    public DeleteOutcome Delete(CloudTable table, IReadOnlyList<DeleteEntry> entries)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var stored = new long[entries.Count];
            var exists = new bool[entries.Count];
            bool stale = false;
            for (int i = 0; i < entries.Count; i++)
            {
                var s = storedStamps(table, tx, entries[i].Key);
                stored[i] = s.Revision;
                exists[i] = s.Exists;
                if (s.Exists && entries[i].Revision != s.Revision) stale = true;
            }
            if (stale) return new DeleteOutcome(entries.Select(e => e.Key).ToArray(), stored, [], [], true);
            var deleted = new List<string>();
            var gone = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < entries.Count; i++)
            {
                var key = entries[i].Key;
                if (!seen.Add(key)) continue;
                if (!exists[i])
                {
                    gone.Add(key);
                    continue;
                }
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = $"DELETE FROM {table.SqlName} WHERE key = $key";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.ExecuteNonQuery();
                deleted.Add(key);
            }
            tx.Commit();
            return new DeleteOutcome([], [], deleted, gone, false);
        }
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

    /// <summary>A stored row's revision (0 for none, one written before revisions, or an unreadable one) and creation time.</summary>
    private readonly record struct StoredStamps(bool Exists, long Revision, long? Created);

    private StoredStamps storedStamps(CloudTable table, SqliteTransaction tx, string key)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT body FROM {table.SqlName} WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return default;
        var body = reader.GetFieldValue<byte[]>(0);
        long revision = WireJson.StoredNumber(body, CloudTable.RevisionColumn) is > 0 and var rv ? rv : 0;
        long? created = table.StampsCreationTime && WireJson.StoredNumber(body, CloudTable.CreationTimeColumn) is > 0 and var ct ? ct : null;
        return new StoredStamps(true, revision, created);
    }

    private string newKey(CloudTable table, SqliteTransaction tx)
    {
        while (true)
        {
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = $"SELECT 1 FROM {table.SqlName} WHERE key = $key";
            cmd.Parameters.AddWithValue("$key", key);
            if (cmd.ExecuteScalar() == null) return key;
        }
    }

    private void execute(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// What a write came to: the keys and new revisions in the order given; or refused as changed, with
/// the stored revisions; or refused as the table would be larger than a load sends.
/// </summary>
internal sealed record WriteOutcome(string[] Keys, long[] Revisions, WriteOutcome.Refusal Refused)
{
    public enum Refusal { None, Changed, TableFull }

    public bool Changed => Refused == Refusal.Changed;
}

/// <summary>
/// What a delete came to: refused as stale, with every key asked and its stored revision (0 for
/// gone); or the keys deleted and those already gone, each once, in the order given.
/// </summary>
internal sealed record DeleteOutcome(string[] Asked, long[] Stored, List<string> Deleted, List<string> Gone, bool Stale);
