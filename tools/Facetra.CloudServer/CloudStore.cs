using System.Security.Cryptography;
using System.Text.Json;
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

    /// <summary>The record texts: order tables by "order" (equal orders in the order they were first written), others in upload order.</summary>
    public List<string> Load(CloudTable table)
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"SELECT body FROM {table.SqlName} ORDER BY " + (table.SortedByOrder ? "ord, seq" : "seq");
            using var reader = cmd.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read()) rows.Add(reader.GetString(0));
            return rows;
        }
    }

    /// <summary>
    /// The record texts in <see cref="Load"/>'s order as UTF-8, at most <paramref name="maxBytes"/>
    /// of them in all; null when the table holds more (read no further than that).
    /// </summary>
    public List<byte[]>? LoadBounded(CloudTable table, long maxBytes)
    {
        lock (gate)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = $"SELECT body FROM {table.SqlName} ORDER BY " + (table.SortedByOrder ? "ord, seq" : "seq");
            using var reader = cmd.ExecuteReader();
            var rows = new List<byte[]>();
            long total = 0;
            while (reader.Read())
            {
                var row = reader.GetFieldValue<byte[]>(0);
                total += row.Length + 1;
                if (total > maxBytes) return null;
                rows.Add(row);
            }
            return rows;
        }
    }

    /// <summary>
    /// Stores every record under its key, or a new key when it has none, each with its revision one
    /// more than the stored one. When any record's revision is not the stored one (written by someone
    /// else since its writer read it, or deleted since), nothing is written and the outcome says so,
    /// with the stored revisions (0 for none) for the writer to read again.
    /// </summary>
    public WriteOutcome Write(CloudTable table, IReadOnlyList<IncomingRecord> records)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var stored = new long[records.Count];
            bool changed = false;
            for (int i = 0; i < records.Count; i++)
            {
                var r = records[i];
                if (r.Key.Length == 0) continue;
                var revision = storedRevision(table, tx, r.Key);
                stored[i] = revision;
                // Revision 0 (none sent) passes only for a new record or one stored before revisions:
                // a writer that read no revision cannot tell whether it writes over a newer record.
                if (r.Revision != revision) changed = true;
            }
            if (changed) return new WriteOutcome(Array.Empty<string>(), stored, true);
            var keys = new string[records.Count];
            var revisions = new long[records.Count];
            for (int i = 0; i < records.Count; i++)
            {
                var r = records[i];
                var key = r.Key.Length > 0 ? r.Key : newKey(table, tx);
                revisions[i] = stored[i] + 1;
                var stamps = new List<(string, long?)>();
                if (table.StampsCreationTime) stamps.Add((CloudTable.CreationTimeColumn, creationTime(table, tx, key)));
                stamps.Add((CloudTable.RevisionColumn, revisions[i]));
                var body = WireJson.WithKey(r.Record, table.PrimaryKey, key, stamps);
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = $"INSERT INTO {table.SqlName} (key, ord, body) VALUES ($key, $ord, $body) " +
                                  "ON CONFLICT(key) DO UPDATE SET ord = excluded.ord, body = excluded.body";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.Parameters.AddWithValue("$ord", r.Order);
                cmd.Parameters.AddWithValue("$body", body);
                cmd.ExecuteNonQuery();
                keys[i] = key;
            }
            tx.Commit();
            return new WriteOutcome(keys, revisions, false);
        }
    }

    /// <summary>Deletes the rows of the given keys; returns the keys that were there, each once, in the order given.</summary>
    public List<string> Delete(CloudTable table, IReadOnlyList<string> keys)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var deleted = new List<string>();
            foreach (var key in keys)
            {
                using var cmd = connection.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = $"DELETE FROM {table.SqlName} WHERE key = $key";
                cmd.Parameters.AddWithValue("$key", key);
                if (cmd.ExecuteNonQuery() > 0) deleted.Add(key);
            }
            tx.Commit();
            return deleted;
        }
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }

    // The stored row's revision: 0 for none stored, a row written before revisions, or an unreadable one.
    private long storedRevision(CloudTable table, SqliteTransaction tx, string key)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT body FROM {table.SqlName} WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        if (cmd.ExecuteScalar() is not string body) return 0;
        try
        {
            using var doc = WireJson.Parse(body);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(CloudTable.RevisionColumn, out var rv)
                   && rv.ValueKind == JsonValueKind.Number && rv.TryGetInt64(out var n) && n > 0
                ? n
                : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    // A new row is stamped now; a stored row keeps its own time, or stays without one (null).
    private long? creationTime(CloudTable table, SqliteTransaction tx, string key)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT body FROM {table.SqlName} WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        if (cmd.ExecuteScalar() is not string stored) return DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        try
        {
            using var doc = WireJson.Parse(stored);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(CloudTable.CreationTimeColumn, out var ct)
                   && ct.ValueKind == JsonValueKind.Number && ct.TryGetInt64(out var seconds) && seconds > 0
                ? seconds
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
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

/// <summary>What a write came to: the keys and new revisions in the order given, or refused as changed with the stored revisions.</summary>
internal sealed record WriteOutcome(string[] Keys, long[] Revisions, bool Changed);
