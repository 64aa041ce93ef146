using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Facetra.CloudServer;

/// <summary>
/// The four tables in one SQLite file: per row its key, its place in the order (order tables
/// only), its record text and, beside the text, the stamps the text carries (revision, creation
/// time), its length and, on the order tables, the art or diorama it names; a small table keeps
/// each table's row count and bytes as they change. Each write or delete is one transaction, so a
/// failed request leaves the table as it was. The file is in write-ahead mode: loads read on
/// connections of their own while one write at a time goes on. The upload tables stamp a record's
/// creation time on its first write and keep that one on later writes; every table stamps each
/// record's revision, so a writer holding an older one is refused.
/// </summary>
internal sealed partial class CloudStore : IDisposable
{
    /// <summary>The most entries one delete takes; a longer one is refused whole.</summary>
    public const int MaxDeleteEntries = 1000;

    private const string SizesTable = "table_sizes";

    /// <summary>Why every write and delete is refused on a database that may not be written.</summary>
    public const string ReadOnlyMessage = "the database may not be written (its file or its folder is read-only): this server only loads";

    /// <summary>Where stored rows that are not JSON records are moved at start, as they stood.</summary>
    public const string SetAsideTable = "set_aside_rows";

    /// <summary>
    /// The upload keys of deleted rows, kept for the life of the database: a create sent late or
    /// again with one makes nothing.
    /// </summary>
    public const string SpentUploadsTable = "spent_upload_keys";

    // Readers come from the pool; the one writer is kept open and used under the gate.
    private readonly string readerText;
    private readonly SqliteConnection writer;
    private readonly object writeGate = new();
    private bool disposed;

    /// <summary>
    /// Opens or creates the database; a file that is not a database throws and is left alone. A file
    /// of an older server gets the columns beside its texts, filled from the texts.
    /// </summary>
    public CloudStore(string path)
    {
        var full = Path.GetFullPath(path);
        createForOwner(full);
        var text = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWrite, Pooling = true, DefaultTimeout = 30 };
        readerText = text.ToString();
        text.Mode = SqliteOpenMode.ReadWriteCreate;
        text.Pooling = false;
        writer = new SqliteConnection(text.ToString());
        try
        {
            writer.Open();
            execute(writer, "PRAGMA journal_mode=WAL");
            // A write is answered once it is on the disk: it outlives the process and a power cut.
            execute(writer, "PRAGMA synchronous=FULL");
            using var tx = writer.BeginTransaction();
            execute(writer, $"CREATE TABLE IF NOT EXISTS {SizesTable} (name TEXT PRIMARY KEY, rows INTEGER NOT NULL, bytes INTEGER NOT NULL)", tx);
            execute(writer, $"CREATE TABLE IF NOT EXISTS {SetAsideTable} (seq INTEGER PRIMARY KEY, from_table TEXT NOT NULL, key TEXT NOT NULL, " +
                            "set_aside INTEGER NOT NULL, body NOT NULL)", tx);
            execute(writer, $"CREATE TABLE IF NOT EXISTS {SpentUploadsTable} (from_table TEXT NOT NULL, uk TEXT NOT NULL, key TEXT NOT NULL, " +
                            "deleted INTEGER NOT NULL, PRIMARY KEY (from_table, uk)) WITHOUT ROWID", tx);
            foreach (var table in CloudTable.All) setUp(table, tx);
            tx.Commit();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is ReadOnlyError or CantOpenError && File.Exists(full))
        {
            // A file or folder this process may not write: loads are served from it as it stands, writes refused.
            writer.Dispose();
            if (logShutOut(full) is { } shut) throw new IOException(shut);
            setAside.Clear();
            readerText = openReadOnly(full);
            ReadOnly = true;
            foreach (var table in CloudTable.All) listUnreadable(table);
        }
        catch (SqliteException) when (logShutOut(full) is { } shut)
        {
            writer.Dispose();
            throw new IOException(shut);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    private const int ReadOnlyError = 8, CantOpenError = 14;

    /// <summary>Whether the file or its folder may not be written here: loads are served, every write and delete is refused.</summary>
    public bool ReadOnly { get; }

    /// <summary>
    /// The readers' connection text for a database this process may only read. In write-ahead mode a
    /// reader needs the shared-memory file beside it; where that cannot be made and no log is left to
    /// read, the file is read as it stands. Throws, in one line, where a log is left unread.
    /// </summary>
    private static string openReadOnly(string full)
    {
        var plain = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadOnly, Pooling = true, DefaultTimeout = 30 }.ToString();
        if (opens(plain)) return plain;
        var log = new FileInfo(full + "-wal");
        if (!log.Exists || log.Length == 0)
        {
            var asItStands = new SqliteConnectionStringBuilder
            {
                DataSource = new Uri(full).AbsoluteUri + "?immutable=1",
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = true,
            }.ToString();
            if (opens(asItStands)) return asItStands;
        }
        throw new IOException($"the database {full} may not be written (its file or its folder is read-only) and its write-ahead log cannot be read");
    }

    /// <summary>
    /// Why the database may not be opened when it is its write-ahead log alone that this process may
    /// not read or write (its mode or owner), the database itself writable; null otherwise.
    /// </summary>
    private static string? logShutOut(string full)
    {
        var log = full + "-wal";
        if (OperatingSystem.IsWindows() || !File.Exists(log) || !mayOpen(full, FileAccess.ReadWrite) || mayOpen(log, FileAccess.ReadWrite)) return null;
        // A folder that may not be written is said as such, the log with it.
        if (access(Path.GetDirectoryName(full)!, WriteAccess) != 0) return null;
        var what = mayOpen(log, FileAccess.Read) ? "written" : "read";
        return $"the write-ahead log {log} beside the database may not be {what} by this server (its mode or owner): " +
               "give the server's user read and write on it, or start the server as its owner";
    }

    private const int WriteAccess = 2;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int access(string path, int mode);

    private static bool mayOpen(string path, FileAccess how)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, how, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    private static bool opens(string connectionText)
    {
        using var c = new SqliteConnection(connectionText);
        try
        {
            c.Open();
            execute(c, "SELECT count(*) FROM sqlite_master");
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is CantOpenError or ReadOnlyError)
        {
            return false;
        }
    }

    // Rows only JSON records are served from: in a database that may not be written, the others are left out of loads.
    private const string Readable = "json_valid(body) AND json_type(body) = 'object'";

    private void listUnreadable(CloudTable table)
    {
        using var connection = new SqliteConnection(readerText);
        connection.Open();
        if (!tableExists(connection, table)) return;
        using var cmd = command(connection, null, $"SELECT key FROM {table.SqlName} WHERE NOT ({Readable}) ORDER BY seq");
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) setAside.Add((table.SqlName, reader.GetString(0)));
    }

    private static bool tableExists(SqliteConnection connection, CloudTable table)
    {
        using var cmd = command(connection, null, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name");
        cmd.Parameters.AddWithValue("$name", table.SqlName);
        return cmd.ExecuteScalar() != null;
    }

    // The columns beside the text; an older server's file has none of them, and they are added at its end.
    private static readonly (string Name, string Type)[] besideText =
    [
        ("rv", "INTEGER NOT NULL DEFAULT 0"),
        ("ct", "INTEGER"),
        // -1: not filled yet (a row another program wrote); the text's length once filled.
        ("len", "INTEGER NOT NULL DEFAULT -1"),
        ("names", "TEXT"),
        // The upload key the row was made with; the upload key and count of the send that last wrote
        // it, which only choose the words of a refusal.
        ("uk", "TEXT"),
        ("sk", "TEXT"),
        ("sn", "INTEGER NOT NULL DEFAULT 0"),
    ];

    private void setUp(CloudTable table, SqliteTransaction tx)
    {
        var t = table.SqlName;
        // An explicit sequence column keeps upload order stable (implicit row ids may change on VACUUM).
        execute(writer, $"CREATE TABLE IF NOT EXISTS {t} (seq INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, ord INTEGER NOT NULL DEFAULT 0, " +
                        string.Concat(besideText.Select(c => c.Name + " " + c.Type + ", ")) + "body TEXT NOT NULL)", tx);
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var cmd = command(writer, tx, $"SELECT name FROM pragma_table_info('{t}')"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) columns.Add(reader.GetString(0));
        foreach (var (name, type) in besideText)
            if (!columns.Contains(name)) execute(writer, $"ALTER TABLE {t} ADD COLUMN {name} {type}", tx);
        setAsideUnreadable(table, tx);
        // An older server's rows, and those another program wrote since: a key in the text is moved beside the row.
        moveUploadKeysBeside(t, tx, columns.Contains("uk") ? "len < 0" : "1");
        // Rows written by an older server (or by hand): their stamps are read from their texts once.
        execute(writer, $"UPDATE {t} SET {fromText(table, "body")} WHERE len < 0", tx);
        // A row's stamps, length and last sender are read from this index alone, never from the row's text.
        execute(writer, $"DROP INDEX IF EXISTS {t}_stamps", tx);
        execute(writer, $"DROP INDEX IF EXISTS {t}_sent", tx);
        execute(writer, $"CREATE INDEX IF NOT EXISTS {t}_stamped ON {t} (key, rv, ct, len, sk, sn, uk)", tx);
        if (table.NamedColumn != null)
        {
            execute(writer, $"CREATE INDEX IF NOT EXISTS {t}_names ON {t} (names, ord, seq, key)", tx);
            // An older server named only texts: a row naming a number names it as the game reads it.
            execute(writer, $"UPDATE {t} SET names = {namedText(table, "body")} WHERE names IS NULL AND len >= 0", tx);
        }
        // A record sent again without its key is found by the upload key its first send came with.
        execute(writer, $"DROP INDEX IF EXISTS {t}_uploads", tx);
        execute(writer, $"CREATE INDEX IF NOT EXISTS {t}_upload_keys ON {t} (uk)", tx);
        // The sizes follow every change, this server's or another program's, in its own transaction;
        // a row written over counts once. Another program's row gets its stamps from its text, and an
        // upload key in its text (an older server's) is moved beside it: no text is served with one.
        // Made anew at every start, so an older server's triggers give way to these.
        var keyInText = $"json_valid(NEW.body) AND json_type(NEW.body, {UploadKeyMember}) = 'text'";
        var withoutKey = $"json_remove(NEW.body, {UploadKeyMember})";
        execute(writer, $"DROP TRIGGER IF EXISTS {t}_added", tx);
        execute(writer, $"CREATE TRIGGER {t}_added AFTER INSERT ON {t} BEGIN " +
                        $"UPDATE {t} SET {fromText(table, "NEW.body")} WHERE seq = NEW.seq AND NEW.len < 0; " +
                        $"UPDATE {SizesTable} SET rows = rows + 1, bytes = bytes + octet_length(NEW.body) WHERE name = '{t}'; " +
                        // A rewrite of the text: the trigger below stamps it and counts the bytes it lost.
                        $"UPDATE {t} SET uk = coalesce(uk, json_extract(NEW.body, {UploadKeyMember})), body = {withoutKey} " +
                        $"WHERE seq = NEW.seq AND NEW.len < 0 AND {keyInText}; END", tx);
        // This server moves the revision on with every text it writes; another program leaves it.
        execute(writer, $"DROP TRIGGER IF EXISTS {t}_rewritten", tx);
        execute(writer, $"CREATE TRIGGER {t}_rewritten AFTER UPDATE OF body ON {t} BEGIN " +
                        $"UPDATE {t} SET {fromText(table, "NEW.body")} WHERE seq = NEW.seq AND NEW.rv = OLD.rv; " +
                        $"UPDATE {t} SET uk = coalesce(uk, json_extract(NEW.body, {UploadKeyMember})), body = {withoutKey}, " +
                        $"len = octet_length({withoutKey}) WHERE seq = NEW.seq AND NEW.rv = OLD.rv AND {keyInText}; " +
                        $"UPDATE {SizesTable} SET bytes = bytes + (SELECT len FROM {t} WHERE seq = NEW.seq) - OLD.len WHERE name = '{t}'; END", tx);
        execute(writer, $"CREATE TRIGGER IF NOT EXISTS {t}_removed AFTER DELETE ON {t} BEGIN " +
                        $"UPDATE {SizesTable} SET rows = rows - 1, bytes = bytes - OLD.len WHERE name = '{t}'; END", tx);
        // Counted afresh at every start, from the index.
        execute(writer, $"INSERT OR REPLACE INTO {SizesTable} (name, rows, bytes) SELECT '{t}', count(*), coalesce(sum(len), 0) FROM {t}", tx);
    }

    /// <summary>The rows set aside at this start, as table and key: their texts are not JSON records.</summary>
    public IReadOnlyList<(string Table, string Key)> SetAside => setAside;

    private readonly List<(string Table, string Key)> setAside = new();

    // A row whose text is not a JSON record (edited by hand) would break every load of its table: it is
    // moved aside as it stands, for its owner to mend, and the rest are served.
    private void setAsideUnreadable(CloudTable table, SqliteTransaction tx)
    {
        var t = table.SqlName;
        const string unreadable = "NOT (json_valid(body) AND json_type(body) = 'object')";
        using (var cmd = command(writer, tx, $"SELECT key FROM {t} WHERE {unreadable} ORDER BY seq"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) setAside.Add((t, reader.GetString(0)));
        if (setAside.All(s => s.Table != t)) return;
        using (var cmd = command(writer, tx, $"INSERT INTO {SetAsideTable} (from_table, key, set_aside, body) " +
                                             $"SELECT '{t}', key, $now, body FROM {t} WHERE {unreadable} ORDER BY seq"))
        {
            cmd.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            cmd.ExecuteNonQuery();
        }
        execute(writer, $"DELETE FROM {t} WHERE {unreadable}", tx);
    }

    // The columns beside the text as the text gives them: a stamp is a whole number above 0 at the top
    // of the record (else none), the name a text (else none); a text that does not read has neither.
    private static string fromText(CloudTable table, string body)
    {
        string number(string member) =>
            $"CASE WHEN json_valid({body}) AND json_type({body}, '$.{member}') = 'integer' AND json_extract({body}, '$.{member}') > 0 " +
            $"THEN json_extract({body}, '$.{member}') END";
        var created = table.StampsCreationTime ? number(CloudTable.CreationTimeColumn) : "NULL";
        return $"rv = coalesce({number(CloudTable.RevisionColumn)}, 0), ct = {created}, len = octet_length({body}), names = {namedText(table, body)}";
    }

    // What a row names as the game reads it: a text as it stands (an empty one names nothing), a
    // number or true or false by its JSON text; anything else, or a text that does not read, nothing.
    private static string namedText(CloudTable table, string body)
    {
        if (table.NamedColumn is not { } n) return "NULL";
        return $"CASE WHEN json_valid({body}) THEN CASE json_type({body}, '$.{n}') WHEN 'text' THEN nullif(json_extract({body}, '$.{n}'), '') " +
               $"WHEN 'integer' THEN {body} -> '$.{n}' WHEN 'real' THEN {body} -> '$.{n}' WHEN 'true' THEN 'true' WHEN 'false' THEN 'false' END END";
    }

    private const string UploadKeyMember = "'$." + CloudTable.UploadKeyColumn + "'";

    // An older server kept a record's upload key in its text: a text there is the key it was made
    // with, moved beside the row. Any other value is the record's own and stays. The key names no
    // last sender: it may have been copied to anyone.
    private void moveUploadKeysBeside(string t, SqliteTransaction tx, string which)
    {
        var member = UploadKeyMember;
        // A row not stamped yet is stamped from its new text next.
        execute(writer, $"UPDATE {t} SET uk = coalesce(uk, json_extract(body, {member})), sk = NULL, sn = 0, " +
                        $"body = json_remove(body, {member}), len = CASE WHEN len < 0 THEN len ELSE octet_length(json_remove(body, {member})) END " +
                        $"WHERE ({which}) AND json_valid(body) AND json_type(body, {member}) = 'text'", tx);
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
    /// longer than <paramref name="maxBytes"/>. The sizes are checked before any row is read. A load
    /// reads the rows as they stood when it began, whatever a write does meanwhile.
    /// </summary>
    public List<byte[]>? LoadBounded(CloudTable table, long maxBytes)
    {
        using var connection = new SqliteConnection(readerText);
        connection.Open();
        if (ReadOnly && !tableExists(connection, table)) return new List<byte[]>();
        // The sizes only spare reading a table too large; the rows' own lengths bound the reply.
        var (count, bytes) = sizeOf(connection, table);
        if (replyBytes(count, bytes) > maxBytes) return null;
        using var cmd = command(connection, null, $"SELECT octet_length(body), body FROM {table.SqlName}" + (ReadOnly ? " WHERE " + Readable : "") + orderBy(table));
        using var reader = cmd.ExecuteReader();
        var rows = new List<byte[]>((int)Math.Min(count, 1 << 16));
        long total = EmptyReplyBytes - 1;
        while (reader.Read())
        {
            total += reader.GetInt64(0) + 1;
            if (total > maxBytes) return null;
            rows.Add(reader.GetFieldValue<byte[]>(1));
        }
        return rows;
    }

    /// <summary>
    /// The keys of the rows made with the upload keys, as (upload key, key); a database of an older
    /// server that may not be written is read for the keys its texts hold.
    /// </summary>
    public List<(string Upload, string Key)> KeysMadeWith(CloudTable table, IReadOnlyList<string> uploads)
    {
        var found = new List<(string, string)>();
        using var connection = new SqliteConnection(readerText);
        connection.Open();
        if (ReadOnly && !tableExists(connection, table)) return found;
        bool beside = !ReadOnly || hasColumn(connection, table, "uk");
        var uk = beside ? "uk" : $"(CASE WHEN {Readable} AND json_type(body, '$.{CloudTable.UploadKeyColumn}') = 'text' THEN json_extract(body, '$.{CloudTable.UploadKeyColumn}') END)";
        using var cmd = command(connection, null, $"SELECT key FROM {table.SqlName} WHERE {uk} = $uk ORDER BY seq LIMIT 1");
        var p = cmd.Parameters.Add("$uk", SqliteType.Text);
        foreach (var upload in uploads)
        {
            p.Value = upload;
            if (cmd.ExecuteScalar() is string key) found.Add((upload, key));
        }
        return found;
    }

    private static bool hasColumn(SqliteConnection connection, CloudTable table, string column)
    {
        using var cmd = command(connection, null, $"SELECT 1 FROM pragma_table_info('{table.SqlName}') WHERE name = $name");
        cmd.Parameters.AddWithValue("$name", column);
        return cmd.ExecuteScalar() != null;
    }

    /// <summary>The length of {"data":[]}, a load's reply of no rows.</summary>
    public const int EmptyReplyBytes = 11;

    /// <summary>The length of a load's reply of these rows.</summary>
    public static long ReplyBytes(IReadOnlyList<byte[]> rows) => replyBytes(rows.Count, rows.Sum(r => (long)r.Length));

    /// <summary>
    /// The length of a load's reply of the table as its kept sizes say, read without a row; null when
    /// it is longer than <paramref name="maxBytes"/>.
    /// </summary>
    public long? ReplySize(CloudTable table, long maxBytes)
    {
        using var connection = new SqliteConnection(readerText);
        connection.Open();
        if (ReadOnly && !tableExists(connection, table)) return EmptyReplyBytes;
        var (count, bytes) = sizeOf(connection, table);
        long size = replyBytes(count, bytes);
        return size > maxBytes ? null : size;
    }

    private static long replyBytes(long rows, long bytes) => EmptyReplyBytes + bytes + Math.Max(0, rows - 1);

    // A database that may not be written keeps no sizes this server can trust: they are counted from the rows served.
    private (long Rows, long Bytes) sizeOf(SqliteConnection connection, CloudTable table)
    {
        if (!ReadOnly) return tableSize(connection, null, table);
        using var cmd = command(connection, null, $"SELECT count(*), coalesce(sum(octet_length(body)), 0) FROM {table.SqlName} WHERE {Readable}");
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : (0, 0);
    }

    // The table's rows and the bytes of their texts, as kept beside them.
    private static (long Rows, long Bytes) tableSize(SqliteConnection connection, SqliteTransaction? tx, CloudTable table)
    {
        using var cmd = command(connection, tx, $"SELECT rows, bytes FROM {SizesTable} WHERE name = $name");
        cmd.Parameters.AddWithValue("$name", table.SqlName);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : (0, 0);
    }

    /// <summary>Why the written rows may not stand (two rows would name one art or diorama), or null when they may.</summary>
    private string? namedElsewhere(CloudTable table, SqliteTransaction tx, IReadOnlyList<IncomingRecord> records, string[] keys,
        Dictionary<string, int> last, string?[] names)
    {
        var column = table.NamedColumn!;
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var i in last.Values.Order())
        {
            foreach (var m in WireJson.Members(records[i].Text, [column]))
            {
                var value = records[i].Text.Span[m.ValueStart..m.End];
                // As the game reads the id: a number or true or false is its JSON text, so 5 and "5" are one id.
                names[i] = m.Type switch
                {
                    System.Text.Json.JsonTokenType.String => WireJson.Text(value),
                    System.Text.Json.JsonTokenType.Number or System.Text.Json.JsonTokenType.True or System.Text.Json.JsonTokenType.False
                        => System.Text.Encoding.UTF8.GetString(value),
                    _ => null,
                };
            }
            if (names[i] is not { Length: > 0 } name)
            {
                names[i] = null;
                continue;
            }
            if (!byName.TryAdd(name, keys[i])) return $"the {table.NamedThing} {shortened(name)} is named by two rows of this write";
        }
        using var cmd = command(writer, tx, $"SELECT key, ord FROM {table.SqlName} WHERE names = $name ORDER BY ord, seq");
        var p = cmd.Parameters.Add("$name", SqliteType.Text);
        foreach (var (name, key) in byName)
        {
            p.Value = name;
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var other = reader.GetString(0);
                // A row this write rewrites stands as written, not as stored.
                if (other == key || last.ContainsKey(other)) continue;
                return $"the {table.NamedThing} {shortened(name)} is in the order already, as No. {reader.GetInt64(1)}";
            }
        }
        return null;
    }

    /// <summary>
    /// Why the written rows may not stand (a row would take a number another row of the order holds,
    /// or two rows of the write one number), or null when they may. A row written at the number it
    /// holds already takes none: it keeps what it had.
    /// </summary>
    private string? numberTaken(SqliteTransaction tx, CloudTable table, IReadOnlyList<IncomingRecord> records, string[] keys, Dictionary<string, int> last)
    {
        // The numbers the rows this write rewrites hold now, and those of the other rows.
        var held = new Dictionary<string, long>(StringComparer.Ordinal);
        var others = new HashSet<long>();
        using (var cmd = command(writer, tx, $"SELECT key, ord FROM {table.SqlName}"))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read())
            {
                var key = reader.GetString(0);
                long number = reader.GetInt64(1);
                if (last.ContainsKey(key)) held[key] = number;
                else others.Add(number);
            }
        var written = new HashSet<long>();
        foreach (var i in last.Values.Order())
        {
            long number = records[i].Order;
            if (!written.Add(number)) return $"two rows of this write are No. {number} of the order";
            if (held.TryGetValue(keys[i], out var before) && before == number) continue;
            if (others.Contains(number)) return $"another row is No. {number} of the order already: the order changed since it was read";
        }
        return null;
    }

    // A long value said by its start, so that a message stays readable.
    private static string shortened(string value) => value.Length <= 40 ? value : value[..40] + "…";

    /// <summary>
    /// Deletes the rows of the given keys in one transaction, unless any of them was written since
    /// its sender read it: an entry is stale when its row is there with another revision than the
    /// one given (0 for a bare key, so a bare key deletes only a row stored without a revision).
    /// Then nothing is deleted and the outcome holds every key asked with its stored revision.
    /// A key asked twice counts once; the check ends at the first stale entry.
    /// </summary>
    public DeleteOutcome Delete(CloudTable table, IReadOnlyList<DeleteEntry> entries)
    {
        if (entries.Count > MaxDeleteEntries) throw new ArgumentException("more entries than a delete takes", nameof(entries));
        // Each key once, with the revision its first entry gives; a key given two revisions cannot match both.
        var asked = new Dictionary<string, (long Revision, bool Torn)>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            if (!asked.TryGetValue(e.Key, out var a)) asked[e.Key] = (e.Revision, false);
            else if (a.Revision != e.Revision) asked[e.Key] = (a.Revision, true);
        }
        if (ReadOnly) throw new InvalidOperationException(ReadOnlyMessage);
        lock (writeGate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction();
            using var stamps = new StampReader(writer, tx, table);
            var found = new Dictionary<string, StoredStamps>(StringComparer.Ordinal);
            bool stale = false;
            foreach (var (key, a) in asked)
            {
                var s = stamps.Read(key);
                found[key] = s;
                if (s.Exists && (a.Torn || a.Revision != s.Revision))
                {
                    stale = true;
                    break;
                }
            }
            if (stale)
            {
                // The refusal gives every key asked its stored revision, for a knowing second delete.
                var revisions = new long[entries.Count];
                for (int i = 0; i < entries.Count; i++)
                {
                    if (!found.TryGetValue(entries[i].Key, out var s)) found[entries[i].Key] = s = stamps.Read(entries[i].Key);
                    revisions[i] = s.Revision;
                }
                return new DeleteOutcome(entries.Select(e => e.Key).ToArray(), revisions, [], [], true);
            }
            var deleted = new List<string>();
            var gone = new List<string>();
            using var cmd = command(writer, tx, $"DELETE FROM {table.SqlName} WHERE key = $key");
            var p = cmd.Parameters.Add("$key", SqliteType.Text);
            // The upload key a deleted row was made with is spent: a create sent late or again with it makes nothing.
            using var spend = command(writer, tx, $"INSERT OR IGNORE INTO {SpentUploadsTable} (from_table, uk, key, deleted) VALUES ($table, $uk, $key, $now)");
            spend.Parameters.AddWithValue("$table", table.SqlName);
            spend.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            var spentKey = spend.Parameters.Add("$uk", SqliteType.Text);
            var spentRow = spend.Parameters.Add("$key", SqliteType.Text);
            foreach (var key in asked.Keys)
            {
                if (!found[key].Exists)
                {
                    gone.Add(key);
                    continue;
                }
                p.Value = key;
                cmd.ExecuteNonQuery();
                deleted.Add(key);
                if (found[key].Made is not { } made) continue;
                spentKey.Value = made;
                spentRow.Value = key;
                spend.ExecuteNonQuery();
            }
            tx.Commit();
            if (deleted.Count > 0) noteChange(table);
            return new DeleteOutcome([], [], deleted, gone, false);
        }
    }

    private readonly Dictionary<string, long> changes = new();

    /// <summary>How many writes and deletes changed the table since the start: a refused one changes nothing.</summary>
    public long Changes(CloudTable table)
    {
        lock (changes) return changes.GetValueOrDefault(table.SqlName);
    }

    private void noteChange(CloudTable table)
    {
        lock (changes) changes[table.SqlName] = changes.GetValueOrDefault(table.SqlName) + 1;
    }

    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed) return;
            disposed = true;
            writer.Dispose();
            // The pooled readers close with it, so the file is left closed.
            using var reader = new SqliteConnection(readerText);
            SqliteConnection.ClearPool(reader);
        }
    }

    /// <summary>
    /// A stored row's revision (0 for none, one written before revisions, or an unreadable one),
    /// creation time and the length of its text.
    /// </summary>
    private readonly record struct StoredStamps(bool Exists, long Revision, long? Created, long Length, string? Sender = null, long Count = 0,
        string? Made = null);

    /// <summary>Reads rows' stamps from the stamps index, one statement for a whole request.</summary>
    private sealed class StampReader : IDisposable
    {
        private readonly SqliteCommand cmd;
        private readonly SqliteParameter key;

        public StampReader(SqliteConnection connection, SqliteTransaction tx, CloudTable table)
        {
            cmd = command(connection, tx, $"SELECT rv, ct, len, sk, sn, uk FROM {table.SqlName} INDEXED BY {table.SqlName}_stamped WHERE key = $key");
            key = cmd.Parameters.Add("$key", SqliteType.Text);
        }

        public StoredStamps Read(string k)
        {
            key.Value = k;
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return default;
            return new StoredStamps(true, reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetInt64(1), reader.GetInt64(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5));
        }

        public void Dispose() => cmd.Dispose();
    }

    // A key no row has, nor a record of this write.
    private string newKey(SqliteTransaction tx, CloudTable table, Dictionary<string, int> taken)
    {
        using var cmd = command(writer, tx, $"SELECT 1 FROM {table.SqlName} WHERE key = $key");
        var p = cmd.Parameters.Add("$key", SqliteType.Text);
        while (true)
        {
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            p.Value = key;
            if (!taken.ContainsKey(key) && cmd.ExecuteScalar() == null) return key;
        }
    }

    private static SqliteCommand command(SqliteConnection connection, SqliteTransaction? tx, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = command(connection, tx, sql);
        cmd.ExecuteNonQuery();
    }
}

/// <summary>
/// What a write came to: the keys and new revisions in the order given; or refused as changed (or
/// deleted since), with the stored revisions, said as stale when a later send with the same upload
/// key wrote the row last; or refused as the table would be larger than a load sends; or refused as
/// an order row would name what another row names, or take a number another row holds, or as a
/// record's revision is at the largest, <paramref name="Message"/> saying which. <paramref name="Done"/>:
/// every record's row held it already, so nothing was written; the keys and revisions are the stored ones.
/// </summary>
internal sealed record WriteOutcome(string[] Keys, long[] Revisions, WriteOutcome.Refusal Refused, string? Message = null, bool Done = false)
{
    public enum Refusal { None, Changed, TableFull, Named, NumberTaken, RevisionsSpent, Stale }
}

/// <summary>
/// What a delete came to: refused as stale, with every key asked and its stored revision (0 for
/// gone); or the keys deleted and those already gone, each once, in the order given.
/// </summary>
internal sealed record DeleteOutcome(string[] Asked, long[] Stored, List<string> Deleted, List<string> Gone, bool Stale);
