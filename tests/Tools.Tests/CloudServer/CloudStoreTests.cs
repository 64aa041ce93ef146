using System.Diagnostics;
using System.Text;
using Engine;
using Facetra.CloudServer;
using Microsoft.Data.Sqlite;
using TestSupport;
using static Tools.Tests.CloudServer.CloudRequests;

namespace Tools.Tests.CloudServer;

/// <summary>
/// What the store keeps beside the record texts (stamps, sizes, names), kept right across an older
/// server's file, rewrites near the table bound and another program's writes; deletes bounded; loads
/// answered while a write waits.
/// </summary>
public class CloudStoreTests
{
    private static string upload(string key, string title, long revision = 0) =>
        "{\"data\":{\"artId\":\"" + key + "\",\"TT\":\"" + title + "\"" + (revision > 0 ? ",\"rv\":" + revision : "") + "},\"primaryKey\":\"artId\"}";

    private static int result(System.Text.Json.JsonElement reply) => reply.GetProperty("result").GetInt32();

    [Fact]
    public void AnOlderServersFileOpensWithItsStampsSizesAndNamesReadFromItsTexts()
    {
        using var f = new CloudFixture(maxReplyBytes: 4096);
        f.Restart(db =>
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(db + suffix);
            // The tables as an older server made them: the texts alone.
            foreach (var t in new[] { "static_art_order", "user_art" })
                Sql(db, $"CREATE TABLE {t} (seq INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, ord INTEGER NOT NULL DEFAULT 0, body TEXT NOT NULL)");
            Sql(db, "INSERT INTO user_art (key, body) VALUES ('a', $b)", ("$b", "{\"artId\":\"a\",\"TT\":\"" + new string('x', 1500) + "\",\"ct\":1700000000,\"rv\":3}"));
            Sql(db, "INSERT INTO user_art (key, body) VALUES ('old', '{\"artId\":\"old\",\"TT\":\"before revisions\"}')");
            Sql(db, "INSERT INTO static_art_order (key, ord, body) VALUES ('o1', 1, '{\"id\":\"o1\",\"artId\":\"kite\",\"order\":1,\"rv\":2}')");
        });

        // The old rows count toward the bound: with them there, 2,000 bytes fit and 600 more do not.
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("", new string('z', 2000)))));
        Assert.Equal((int)ReplyCode.Busy, result(Post(f, "/WriteUserArt", upload("", new string('z', 600)))));

        // The revisions are the texts': an older copy is refused, the current one is written and keeps its creation time.
        var stale = Post(f, "/WriteUserArt", upload("a", "stale", 2));
        Assert.Equal((int)ReplyCode.Changed, result(stale));
        Assert.Equal(3, stale.GetProperty("rv").GetInt64());
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("a", new string('y', 1500), 3))));
        var a = Rows(f, "/UserArtList", "artId").Single(r => r.GetProperty("artId").GetString() == "a");
        Assert.Equal(4, a.GetProperty("rv").GetInt64());
        Assert.Equal(1700000000, a.GetProperty("ct").GetInt64());
        // A row stored before revisions goes with a bare key.
        Assert.Equal(0, result(Post(f, "/DeleteUserArts", "{\"data\":[\"old\"],\"primaryKey\":\"artId\"}")));
        Assert.Equal(2, Rows(f, "/UserArtList", "artId").Count);

        // The order row names its art.
        var twice = Ordered(f, "/WriteStaticArtOrders", "[{\"id\":\"\",\"artId\":\"kite\",\"order\":2}]");
        Assert.Equal((int)ReplyCode.NamedElsewhere, result(twice));
        Assert.Equal(0, result(Ordered(f, "/WriteStaticArtOrders", "[{\"id\":\"o1\",\"artId\":\"kite\",\"order\":2,\"rv\":2}]")));
    }

    [Fact]
    public void ARowThatIsNotAJsonRecordIsSetAsideAtStartAndTheRestAreServed()
    {
        using var f = new CloudFixture();
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("ok", "kept"))));
        f.Restart(db =>
        {
            // Edited by hand while the server was stopped.
            Sql(db, "INSERT INTO user_art (key, body) VALUES ('broken', 'not json at all')");
            Sql(db, "INSERT INTO user_art (key, body) VALUES ('listed', '[1,2]')");
            Sql(db, "INSERT INTO user_art (key, body) VALUES ('cut', '{\"artId\":\"cut\",\"TT\":\"ha')");
        });

        // The table loads, in the tools too, with the rows that read.
        Assert.Equal(new[] { "ok" }, Rows(f, "/UserArtList", "artId").Select(r => r.GetProperty("artId").GetString()));
        var arts = f.Table<Facetra.Game.Shared.Data.FacetraValue>(ServerTable.ArtOnServer);
        Assert.Equal(0, f.Load(arts).Code);
        Assert.Equal("kept", Assert.Single(arts).Title.AsString);
        // Each is named in a warning, and kept as it stood.
        foreach (var key in new[] { "broken", "listed", "cut" })
            Assert.Single(f.ServerLog.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal)
                                                  && l.Contains("user_art: the stored row of key " + key + " is not a JSON record: set aside in the table set_aside_rows", StringComparison.Ordinal));
        using (var db = new SqliteConnection("Data Source=" + f.DatabasePath + ";Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT from_table, key, body FROM set_aside_rows ORDER BY seq";
            using var reader = cmd.ExecuteReader();
            var kept = new List<string>();
            while (reader.Read()) kept.Add(reader.GetString(0) + " " + reader.GetString(1) + " " + reader.GetString(2));
            Assert.Equal(new[] { "user_art broken not json at all", "user_art listed [1,2]", "user_art cut {\"artId\":\"cut\",\"TT\":\"ha" }, kept);
        }
        // Once set aside, a row is not named again.
        f.Restart();
        Assert.Equal(3, f.ServerLog.Lines.Count(l => l.Contains("is not a JSON record", StringComparison.Ordinal)));
        // The sizes count only the rows served.
        using var sizes = new SqliteConnection("Data Source=" + f.DatabasePath + ";Pooling=False");
        sizes.Open();
        using var count = sizes.CreateCommand();
        count.CommandText = "SELECT rows FROM table_sizes WHERE name = 'user_art'";
        Assert.Equal(1L, count.ExecuteScalar());
    }

    [Fact]
    public void WhatAnotherProgramWritesIsFollowed()
    {
        using var f = new CloudFixture(maxReplyBytes: 4096);
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("a", "by this server"))));
        // An older server writes over "a" and adds "b" with their texts alone; its writes carry their own revisions.
        Sql(f.DatabasePath, "UPDATE user_art SET body = $b WHERE key = 'a'", ("$b", "{\"artId\":\"a\",\"TT\":\"" + new string('o', 3000) + "\",\"ct\":5,\"rv\":7}"));
        Sql(f.DatabasePath, "INSERT INTO user_art (key, body) VALUES ('b', '{\"artId\":\"b\",\"rv\":4}')");

        Assert.Equal((int)ReplyCode.Changed, result(Post(f, "/WriteUserArt", upload("a", "stale", 1))));
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("b", "b again", 4))));
        // Its longer text counts: 1,000 more bytes would take the table past the bound.
        Assert.Equal((int)ReplyCode.Busy, result(Post(f, "/WriteUserArt", upload("", new string('z', 1000)))));
        Assert.Equal(0, result(Post(f, "/DeleteUserArts", "{\"data\":[{\"artId\":\"a\",\"rv\":7}],\"primaryKey\":\"artId\"}")));
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("", new string('z', 1000)))));
        Assert.Equal(2, Rows(f, "/UserArtList", "artId").Count);
    }

    // An order row whose text, once stored, is the given length.
    private static string orderRow(string id, int length, long revision)
    {
        var shell = "{\"id\":\"" + id + "\",\"order\":1,\"p\":\"\",\"rv\":" + (revision + 1) + "}";
        // Each revision's text its own, so that a rewrite is no send of what the row holds already.
        var pad = new string((char)('p' + revision % 8), length - Encoding.UTF8.GetByteCount(shell));
        return "{\"id\":\"" + id + "\",\"order\":1,\"p\":\"" + pad + "\"" + (revision > 0 ? ",\"rv\":" + revision : "") + "}";
    }

    // The table's one row fills a load of 4,096 bytes exactly: {"data":[row]}.
    private const int Bound = 4096, FullRow = Bound - CloudStore.EmptyReplyBytes;

    public static TheoryData<string, int, bool, int> Rewrites => new()
    {
        { "the same length", 0, false, 0 },
        { "one byte shorter", -1, false, 0 },
        { "one byte longer", 1, false, 5 },
        // The row sent twice in one write is stored once, as its last copy.
        { "the same length, sent twice", 0, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void ARowRewrittenAtTheBoundCountsOnce(string rewrite, int delta, bool twice, int expected)
    {
        _ = rewrite;
        using var f = new CloudFixture(maxReplyBytes: Bound);
        var first = Ordered(f, "/WriteStaticArtOrders", "[" + orderRow("o1", FullRow, 0) + "]");
        Assert.Equal(0, result(first));
        var again = orderRow("o1", FullRow + delta, 1);
        var reply = Ordered(f, "/WriteStaticArtOrders", "[" + (twice ? again + "," : "") + again + "]");
        Assert.Equal(expected, result(reply));
        var row = Assert.Single(Rows(f, "/GetStaticArtOrder", "id"));
        Assert.Equal(expected == 0 ? 2 : 1, row.GetProperty("rv").GetInt64());
        Assert.Equal(expected == 0 ? FullRow + delta : FullRow, Encoding.UTF8.GetByteCount(row.GetRawText()));
    }

    public static TheoryData<string, int, int, int> DeleteSizes => new()
    {
        // Keys never stored, as many as a delete takes: all come back as gone.
        { "the most a delete takes", CloudStore.MaxDeleteEntries, CloudStore.MaxDeleteEntries, 0 },
        { "one more", CloudStore.MaxDeleteEntries + 1, CloudStore.MaxDeleteEntries + 1, 1 },
        // One key asked as often as a delete takes is deleted once.
        { "one key, asked again and again", CloudStore.MaxDeleteEntries, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(DeleteSizes))]
    public void ADeleteTakesABoundedNumberOfEntriesAndAKeyOnce(string delete, int entries, int keys, int expected)
    {
        _ = delete;
        using var f = new CloudFixture();
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("k0", "stored"))));
        // "k0" is the last entry, with the revision it was stored with.
        var list = Enumerable.Range(0, entries - 1).Select(i => "\"k" + (1 + i % keys) + "\"").Append("{\"artId\":\"k0\",\"rv\":1}");
        var reply = Post(f, "/DeleteUserArts", "{\"data\":[" + string.Join(",", list) + "],\"primaryKey\":\"artId\"}");
        Assert.Equal(expected, result(reply));
        if (expected != 0)
        {
            Assert.Equal(CloudProtocol.TooManyEntriesMessage, reply.GetProperty("message").GetString());
            Assert.Single(Rows(f, "/UserArtList", "artId"));
            return;
        }
        Assert.Equal(new[] { "k0" }, reply.GetProperty("artId").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(Math.Min(keys, entries - 1), reply.GetProperty("gone").GetArrayLength());
        Assert.Empty(Rows(f, "/UserArtList", "artId"));
    }

    [Fact]
    public void ALoadIsAnsweredWhileAWriteWaitsForTheDatabase()
    {
        using var f = new CloudFixture();
        Assert.Equal(0, result(Post(f, "/WriteUserArt", upload("a", "stored"))));
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = f.DatabasePath, Pooling = false }.ToString());
        other.Open();
        using (var hold = other.CreateCommand())
        {
            // Another program holds the database's write lock, so the server's write waits for it.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
        }
        // Off the test's context, which waits below.
        var write = Task.Run(() => PostAsync(f, "/WriteUserArt", upload("b", "waits")));
        var clock = Stopwatch.StartNew();
        // The first write and this one reached the endpoint.
        while (f.ServerLog.Lines.Count(l => l.Contains("Executing endpoint 'HTTP: POST /cf/WriteUserArt'", StringComparison.Ordinal)) < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the write never reached the server");
            RealTime.Pause(5);
        }

        // Loads of this table and of another are answered meanwhile, with what is stored.
        Assert.Equal(new[] { "a" }, Rows(f, "/UserArtList", "artId").Select(r => r.GetProperty("artId").GetString()));
        Assert.Empty(Rows(f, "/UserDioramaList", "dioId"));
        Assert.False(write.IsCompleted);

        using (var release = other.CreateCommand())
        {
            release.CommandText = "ROLLBACK";
            release.ExecuteNonQuery();
        }
        Assert.Equal(0, result(Blocking.Run(() => write, TimeSpan.FromMinutes(1))));
        Assert.Equal(2, Rows(f, "/UserArtList", "artId").Count);
    }

    [Fact]
    public void WritesAnsweredBeforeAKillAreAllThereAfterIt()
    {
        using var folder = new TempFolder("facetra-cloud-kill");
        var db = folder.PathOf("cloud.db");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Facetra.CloudServer.dll"), "--port", "0", "--db", db }) psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        var address = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.OutputDataReceived += (_, e) =>
        {
            int at = e.Data?.IndexOf("cloud functions at ", StringComparison.Ordinal) ?? -1;
            if (at >= 0) address.TrySetResult(e.Data![(at + 19)..].Split(',')[0].Trim());
        };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var answered = new System.Collections.Concurrent.ConcurrentBag<string>();
        try
        {
            var baseAddress = Blocking.Run(() => address.Task, TimeSpan.FromMinutes(1));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            // Eight writers at once; the kill comes while the others are still under way.
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (int i = 0; i < 15; i++)
                {
                    using var content = new StringContent("data=" + Uri.EscapeDataString(upload("w" + w + "-" + i, new string('t', 500))), Encoding.UTF8, "application/x-www-form-urlencoded");
                    using var reply = await http.PostAsync(baseAddress + "/WriteUserArt", content);
                    if ((await reply.Content.ReadAsStringAsync()).Contains("\"result\":0", StringComparison.Ordinal)) answered.Add("w" + w + "-" + i);
                }
            })).ToList();
            Blocking.Run(() => Task.WhenAny(writers), TimeSpan.FromMinutes(2));
            server.Kill();
            Assert.True(server.WaitForExit(30_000));
            foreach (var w in writers)
            {
                Blocking.Run(async () =>
                {
                    try
                    {
                        await w;
                    }
                    catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                    {
                        // Cut off by the kill: not answered, so not counted.
                    }
                }, TimeSpan.FromMinutes(1));
            }
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }

        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString()))
        {
            c.Open();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var store = new CloudStore(db);
        var keys = store.LoadBounded(CloudTable.UserArt, long.MaxValue)!
            .Select(r => System.Text.Json.JsonDocument.Parse(r).RootElement.GetProperty("artId").GetString()!).ToHashSet();
        Assert.True(answered.Count >= 15);
        // Every write answered is there; one cut off by the kill may be there too.
        Assert.Empty(answered.Except(keys));
    }
}
