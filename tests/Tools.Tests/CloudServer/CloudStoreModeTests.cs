using Facetra.CloudServer;
using Microsoft.Data.Sqlite;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>The development server's database is kept from other users of the machine.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CloudStoreModeTests
{
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
}
