/*
 * Checks, with real files and server processes, that the store keeps its database to its owner,
 * and what the server does when file modes stop it from writing the database or reading its log.
 * The process tests share one path: madeDatabase or copiedWithItsLog prepares a file, the test
 * sets the modes, startAs runs the server as a user those modes bind, and the test reads its
 * replies or its error text. Modes must be set after the database is made, and the folder's is put
 * back in a finally block, because a folder without write permission does not let its entries be
 * deleted.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using Microsoft.Data.Sqlite;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>The development server's database is kept from other users of the machine.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CloudStoreModeTests(ServerCopy copy) : IClassFixture<ServerCopy>
{
    /// <summary>
    /// Mode 700: without the execute bit even the owner could not reach the files inside the
    /// folder.
    /// </summary>
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Runs whileOpen in the middle of a write transaction, when SQLite's side files exist on disk,
    /// then rolls back so that the probe table is not kept.
    /// </summary>
    private static void inTransaction(string db, string journalMode, Action<SqliteConnection> whileOpen)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        void run(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // The journal mode comes before BEGIN because SQLite cannot switch to or from write-ahead
        // logging inside a transaction.
        run("PRAGMA journal_mode=" + journalMode);
        run("BEGIN IMMEDIATE");
        run("CREATE TABLE IF NOT EXISTS probe (x)");
        run("INSERT INTO probe VALUES (1)");
        whileOpen(c);
        run("ROLLBACK");
    }

    [Fact]
    public void TheDatabaseItsFoldersAndItsJournalsAreTheOwnersAlone()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TempFolder("facetra-cloud-modes");
        // Neither "made" nor "deeper" exists yet, so the store has to create both levels, and the
        // mode of each is checked below.
        var db = t.PathOf(Path.Combine("made", "deeper", "cloud.db"));
        new CloudStore(db).Dispose();

        Assert.Equal(OwnerFolder, File.GetUnixFileMode(t.PathOf("made")));
        Assert.Equal(OwnerFolder, File.GetUnixFileMode(t.PathOf(Path.Combine("made", "deeper"))));
        Assert.Equal(OwnerFile, File.GetUnixFileMode(db));
        // The rollback journal lives only while a write is under way; the write-ahead files stay while a connection is open.
        inTransaction(db, "DELETE", _ => Assert.Equal(OwnerFile, File.GetUnixFileMode(db + "-journal")));
        inTransaction(db, "WAL", _ =>
        {
            Assert.Equal(OwnerFile, File.GetUnixFileMode(db + "-wal"));
            Assert.Equal(OwnerFile, File.GetUnixFileMode(db + "-shm"));
        });
        // Opened again, the tables are there and the mode stays.
        new CloudStore(db).Dispose();
        Assert.Equal(OwnerFile, File.GetUnixFileMode(db));
    }

    /// <summary>The server's output so far, read on as it comes.</summary>
    private sealed class Output
    {
        /// <summary>
        /// The task reading the server's output appends while the test's thread reads, so both take
        /// this object as their lock.
        /// </summary>
        private readonly StringBuilder text = new();

        public void Add(string line)
        {
            lock (text) text.AppendLine(line);
        }

        public override string ToString()
        {
            lock (text) return text.ToString();
        }

        /// <summary>The output once it holds <paramref name="expected"/>; the deadline only ends a hung test.</summary>
        public string Holding(string expected)
        {
            // Looks again every 20 ms. After 60 seconds it returns what has come so far instead of
            // throwing, so the caller's assertion fails showing the real output.
            var clock = Stopwatch.StartNew();
            while (!ToString().Contains(expected, StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(60)) RealTime.Pause(20);
            return ToString();
        }
    }

    /// <summary>The server in a process of its own, as a user the file modes hold for (<see cref="ServerUser"/>).</summary>
    private Process startAs(string db, out Output output)
    {
        // Root is not held back by file modes, so under root the server is started through setpriv
        // with another user and group; otherwise dotnet runs directly as the current user.
        var info = new ProcessStartInfo(ServerUser.IsRoot ? "setpriv" : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (ServerUser.IsRoot && ServerUser.Nobody is var (uid, gid))
            foreach (var a in new[] { "--reuid=" + uid, "--regid=" + gid, "--clear-groups", "dotnet" }) info.ArgumentList.Add(a);
        // Port 0 lets the system pick a free port; a test that needs the address reads it from the
        // server's output.
        foreach (var a in new[] { copy.Dll, "--port", "0", "--db", db }) info.ArgumentList.Add(a);
        info.Environment["HOME"] = ServerCopy.Home;
        info.Environment[CloudServerOptions.PasswordVariable] = "ro-" + Guid.NewGuid().ToString("N");
        var server = Process.Start(info)!;
        // A lambda cannot capture an out parameter, so the reading task uses this local for the
        // same object.
        var lines = output = new Output();
        // Standard output is read for as long as the server runs, since a full pipe would block
        // it. The error stream is left for refusalOf.
        _ = Task.Run(async () =>
        {
            for (string? line; (line = await server.StandardOutput.ReadLineAsync()) != null;) lines.Add(line);
        });
        return server;
    }

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    private static JsonElement post(string address, string path, string json, out int status)
    {
        using var reply = Blocking.Run(() => http.PostAsync(address + path,
            new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, "application/x-www-form-urlencoded")));
        status = (int)reply.StatusCode;
        using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        // The clone outlives the document, which is disposed on return.
        return doc.RootElement.Clone();
    }

    // A database with one record and a row edited by hand, as a server and its owner left it.
    private string madeDatabase()
    {
        var folder = copy.NewFolder();
        var db = Path.Combine(folder, "cloud.db");
        new CloudStore(db).Dispose();
        CloudRequests.Sql(db, "INSERT INTO user_art (key, body) VALUES ('k1', '{\"artId\":\"k1\",\"TT\":\"kept\",\"rv\":1}')");
        // This row goes in after the store is closed, so the next server to open the file is the
        // one that meets it. Its warning is the text the read-only test waits for.
        CloudRequests.Sql(db, "INSERT INTO user_art (key, body) VALUES ('bad', 'not json')");
        return db;
    }

    [ServerUserTheory]
    [InlineData("the file")]
    [InlineData("the folder")]
    public void ADatabaseTheServerMayNotWriteIsServedAndEveryWriteIsRefusedInWords(string readOnly)
    {
        var db = madeDatabase();
        var folder = Path.GetDirectoryName(db)!;
        // The file: read-only, in a folder anyone may write. The folder: read-only, the file anyone's to write,
        // so that the files beside the database in write-ahead mode cannot be made.
        File.SetUnixFileMode(db, readOnly == "the file" ? UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead
            : (UnixFileMode)Convert.ToInt32("666", 8));
        // With "the file", mode 777 leaves the database's own mode as the one obstacle. With "the
        // folder", 555 still lets the server list and enter it but not create files there.
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32(readOnly == "the file" ? "777" : "555", 8));
        var before = File.ReadAllBytes(db);
        using var server = startAs(db, out var output);
        try
        {
            // Waits for the warning about the hand-edited row; the read-only notice and the
            // address are looked for in the same text.
            var said = output.Holding("left out of loads");
            Assert.Contains("may not be written (its file or its folder is read-only): loads are served, writes and deletes refused", said);
            Assert.Contains("user_art: the stored row of key bad is not a JSON record: left out of loads", said);
            var address = System.Text.RegularExpressions.Regex.Match(said, "cloud functions at (\\S+),").Groups[1].Value;

            var rows = post(address, "/UserArtList", "{\"primaryKey\":\"artId\"}", out var status);
            Assert.Equal(200, status);
            // Two rows are stored, but a single one comes back: k1 is served and the unreadable
            // row is left out.
            Assert.Equal("kept", Assert.Single(rows.GetProperty("data").EnumerateArray()).GetProperty("TT").GetString());
            Assert.Equal("{\"data\":[]}", post(address, "/UserDioramaList", "{\"primaryKey\":\"dioId\"}", out _).ToString());
            foreach (var (path, json) in new[]
            {
                ("/WriteUserArt", "{\"data\":{\"artId\":\"k1\",\"rv\":1,\"TT\":\"new\"},\"primaryKey\":\"artId\"}"),
                ("/DeleteUserArts", "{\"data\":[{\"artId\":\"k1\",\"rv\":1}],\"primaryKey\":\"artId\"}"),
            })
            {
                var refused = post(address, path, json, out status);
                // A refusal is still HTTP 200; the failure is told by the result code and message
                // in the body.
                Assert.Equal(200, status);
                Assert.Equal((int)ReplyCode.StorageFailed, refused.GetProperty("result").GetInt32());
                Assert.Equal(CloudStore.ReadOnlyMessage, refused.GetProperty("message").GetString());
            }
            Assert.False(server.HasExited);
        }
        finally
        {
            // The server must be gone before the modes are opened again, or it could write to the
            // file ahead of the comparison below.
            server.Kill();
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)));
            File.SetUnixFileMode(folder, OwnerFolder);
            File.SetUnixFileMode(db, OwnerFile);
        }
        // Equal bytes show that neither the refused writes nor the unreadable row led the server
        // to change the file.
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    // A copy of a database taken while a writer held it open: its last write is in the log still.
    private string copiedWithItsLog()
    {
        var made = madeDatabase();
        var db = Path.Combine(copy.NewFolder(), "cloud.db");
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = made, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Turning automatic checkpoints off keeps k2 in the log instead of letting it move into
        // the main file.
        cmd.CommandText = "PRAGMA wal_autocheckpoint=0; INSERT INTO user_art (key, body) VALUES ('k2', '{\"artId\":\"k2\"}')";
        cmd.ExecuteNonQuery();
        // Copied while the connection is open, because closing the last connection checkpoints the
        // log and removes it. The -shm file is not copied, so a reader has to make that index
        // anew, which needs a folder it can write to.
        File.Copy(made, db);
        File.Copy(made + "-wal", db + "-wal");
        return db;
    }

    // What a server that does not start says on its error stream.
    private string refusalOf(string db)
    {
        using var server = startAs(db, out _);
        Assert.True(server.WaitForExit(TimeSpan.FromSeconds(60)));
        // Exit code 1 marks a failed start, as opposed to 2 for refused options.
        Assert.Equal(1, server.ExitCode);
        return Blocking.Run(() => server.StandardError.ReadToEndAsync()).Trim();
    }

    [ServerUserFact]
    public void AWriteAheadLogLeftUnreadInAFolderThatMayNotBeWrittenIsSaidInOneLine()
    {
        var db = copiedWithItsLog();
        var folder = Path.GetDirectoryName(db)!;
        // The file itself is open to everyone, so the folder's 555 is what stands in the way:
        // SQLite cannot create the shared-memory index it needs to read the log.
        File.SetUnixFileMode(db, (UnixFileMode)Convert.ToInt32("666", 8));
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("555", 8));
        try
        {
            var error = refusalOf(db);
            Assert.Equal("the cloud server does not start: the database " + db + " may not be written (its file or its folder is read-only) " +
                         "and its write-ahead log cannot be read", error.Split('\n')[0]);
            // Error output is trimmed, so a single piece after splitting means that no stack trace
            // or second line follows the message.
            Assert.Single(error.Split('\n'));
        }
        finally
        {
            File.SetUnixFileMode(folder, OwnerFolder);
        }
    }

    [ServerUserFact]
    public void AWriteAheadLogTheServerMayNotReadBesideAWritableDatabaseIsSaidAsWhatItIs()
    {
        var db = copiedWithItsLog();
        var folder = Path.GetDirectoryName(db)!;
        // The database and its folder may be written by anyone; the log by nobody.
        File.SetUnixFileMode(db, (UnixFileMode)Convert.ToInt32("666", 8));
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("777", 8));
        // Mode 000 shuts out even the file's owner, so the log cannot be read whichever ordinary
        // user the server runs as.
        File.SetUnixFileMode(db + "-wal", UnixFileMode.None);
        try
        {
            // The whole error text is compared, so the server must name the log as the cause and
            // not call the database or its folder read-only.
            Assert.Equal("the cloud server does not start: the write-ahead log " + db + "-wal beside the database may not be read by this server " +
                         "(its mode or owner): give the server's user read and write on it, or start the server as its owner", refusalOf(db));
        }
        finally
        {
            File.SetUnixFileMode(folder, OwnerFolder);
        }
    }
}
