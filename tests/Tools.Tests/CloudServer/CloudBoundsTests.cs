using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using TestSupport;
using ZelDB.Storage;

namespace Tools.Tests.CloudServer;

/// <summary>What one request, and many at once, may hold of the server's memory: bodies in flight and a table's read.</summary>
public class CloudBoundsTests
{
    private const string Form = "application/x-www-form-urlencoded";

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private static HttpResponseMessage load(CloudFixture f) =>
        Blocking.Run(() => http.PostAsync(f.Url("/UserArtList"), new StringContent("data=" + Uri.EscapeDataString("{\"primaryKey\":\"artId\"}"), Encoding.UTF8, Form)));

    // Waits on real time for the server's threads, never for a fixed while: the deadline only ends a hung run.
    private static HttpResponseMessage? loadUntil(CloudFixture f, Func<HttpResponseMessage, bool> wanted)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            var reply = load(f);
            if (wanted(reply)) return reply;
            reply.Dispose();
            RealTime.Pause(20);
        }
        return null;
    }

    private static Task<HttpResponseMessage> loadAsync(CloudFixture f) =>
        http.PostAsync(f.Url("/UserArtList"), new StringContent("data=" + Uri.EscapeDataString("{\"primaryKey\":\"artId\"}"), Encoding.UTF8, Form));

    private static void awaitLog(CloudFixture f, string text, int count)
    {
        var clock = Stopwatch.StartNew();
        while (f.ServerLog.Lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the server never logged " + text);
            RealTime.Pause(10);
        }
    }

    /// <summary>An upload that sent this much of its body and holds the rest back.</summary>
    private static TcpClient heldUpload(CloudFixture f, int declared, int sent, string from = "127.0.0.1")
    {
        var uri = new Uri(f.Url("/WriteUserArt"));
        var client = Peers.Connect(f, from);
        var head = $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {declared}\r\n\r\ndata=%7B";
        client.GetStream().Write(Encoding.ASCII.GetBytes(head + new string('x', sent - 8)));
        return client;
    }

    private static Task<HttpResponseMessage> uploadAsync(CloudFixture f, int size)
    {
        var json = "{\"data\":{\"artId\":\"\",\"TT\":\"" + new string('u', size) + "\"},\"primaryKey\":\"artId\"}";
        return http.PostAsync(f.Url("/WriteUserArt"), new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, Form));
    }

    [Fact]
    public void AnUploadPastTheMemoryForBodiesWaitsAndOnlyOnePastTheQueueIsAnswered503WhileLoadsAreServed()
    {
        // Two bodies' worth of memory; no minimum rate, so the held uploads stay as long as the test keeps them.
        using var f = new CloudFixture(maxRequestBytes: 64 * 1024, maxBodiesRead: 2, maxQueuedRequests: 1, minBodyBytesPerSecond: 0,
            more: o => o with { BodyTimeout = TimeSpan.FromMinutes(10) });
        // Each peer holds at most half of it: two peers hold it all.
        using var first = heldUpload(f, 64 * 1024, 20_000, "127.0.0.2");
        using var second = heldUpload(f, 64 * 1024, 20_000, "127.0.0.3");
        awaitLog(f, "bytes of the memory for bodies", 2);

        // What they hold is memory for large bodies: a load and a small write take none of it.
        using (var reply = load(f)) Assert.Equal(200, (int)reply.StatusCode);
        using (var small = Blocking.Run(() => uploadAsync(f, 100)))
            Assert.Contains("\"result\":0", Blocking.Run(() => small.Content.ReadAsStringAsync()));

        // Of two more large uploads, one waits in the queue of one and the other is refused at once.
        var both = new[] { uploadAsync(f, 30_000), uploadAsync(f, 30_000) };
        var done = Array.IndexOf(both, Blocking.Run(() => Task.WhenAny(both)));
        using var refused = Blocking.Run(() => both[done]);
        Assert.Equal(503, (int)refused.StatusCode);
        Assert.Equal("1", refused.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using (var reply = JsonDocument.Parse(Blocking.Run(() => refused.Content.ReadAsStringAsync())))
            Assert.Equal((int)ReplyCode.Busy, reply.RootElement.GetProperty("result").GetInt32());
        Assert.Contains(f.ServerLog.Lines, l => l.Contains("refused (503)", StringComparison.Ordinal));
        var waiting = both[1 - done];
        Assert.False(waiting.IsCompleted);

        // The held uploads go away unfinished; the waiting one is stored, and nothing of theirs.
        first.Close();
        second.Close();
        using var served = Blocking.Run(() => waiting);
        Assert.Equal(200, (int)served.StatusCode);
        Assert.Contains("\"result\":0", Blocking.Run(() => served.Content.ReadAsStringAsync()));
        Assert.Equal(2, rows(f, "/UserArtList", "artId").Count);
    }

    [Fact]
    public void BodiesHeldByOnePeerLeaveAnotherPeerRoomForItsUpload()
    {
        // Eight bodies' worth of memory and a queue of 16; one peer holds at most half of each.
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, maxBodiesRead: 8, maxQueuedRequests: 16, minBodyBytesPerSecond: 0,
            more: o => o with { BodyTimeout = TimeSpan.FromMinutes(10) });
        var held = Enumerable.Range(0, 40).Select(_ => heldUpload(f, 256 * 1024, 20_000, "127.0.0.2")).ToList();
        try
        {
            awaitLog(f, "bytes of the memory for bodies", 4);
            // Its share of the memory taken and its share of the queue full, the rest of its bodies are refused.
            awaitLog(f, "refused (503)", 1);
            using (var reply = load(f)) Assert.Equal(200, (int)reply.StatusCode);
            using var upload = Blocking.Run(() => uploadAsync(f, 200_000));
            Assert.Contains("\"result\":0", Blocking.Run(() => upload.Content.ReadAsStringAsync()));
            Assert.Single(rows(f, "/UserArtList", "artId"));
            // The peer's share held all along: its bodies are still there, unread.
            Assert.Equal(5, f.ServerLog.Lines.Count(l => l.Contains("bytes of the memory for bodies", StringComparison.Ordinal)));
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void ManyLargeUploadsAtOnceAreAllStoredWithinTheMemoryForTwo()
    {
        // Each waits for a whole body's worth; none holds part of one while it waits for the rest.
        using var f = new CloudFixture(maxRequestBytes: 4 * 1024 * 1024, maxBodiesRead: 2, maxReplyBytes: 64 * 1024 * 1024);
        var replies = Blocking.Run(() => Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            using var reply = await uploadAsync(f, 3_000_000);
            return await reply.Content.ReadAsStringAsync();
        })), TimeSpan.FromMinutes(2));
        Assert.All(replies, r => Assert.Contains("\"result\":0", r));
        Assert.Equal(12, rows(f, "/UserArtList", "artId").Count);
    }

    [Fact]
    public void ABurstOfTwoHundredRequestsIsServedWholeAndEverythingIsStored()
    {
        using var f = new CloudFixture();
        string art(int i) => "{\"data\":{\"artId\":\"art-" + i + "\",\"TT\":\"" + new string('a', 2000) + "\"},\"primaryKey\":\"artId\"}";
        string diorama(int i) => "{\"data\":{\"dioId\":\"\",\"TT\":\"d" + i + "\"},\"primaryKey\":\"dioId\"}";
        string order(int i) => "{\"data\":[{\"id\":\"o" + i + "\",\"order\":" + i + "}],\"primaryKey\":\"id\",\"password\":\"" + CloudFixture.AdminPassword + "\"}";
        var requests = Enumerable.Range(0, 50).SelectMany(i => new[]
        {
            ("/WriteUserArt", art(i)), ("/WriteUserDiorama", diorama(i)), ("/WriteStaticArtOrders", order(i)), ("/UserArtList", "{\"primaryKey\":\"artId\"}"),
        }).ToList();

        var replies = Blocking.Run(() => Task.WhenAll(requests.Select(async r =>
        {
            using var reply = await http.PostAsync(f.Url(r.Item1), new StringContent("data=" + Uri.EscapeDataString(r.Item2), Encoding.UTF8, Form));
            return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        })), TimeSpan.FromMinutes(2));

        Assert.All(replies, r => Assert.Equal(200, r.Item1));
        Assert.All(replies.Where(r => r.Item2.Contains("\"result\"", StringComparison.Ordinal)), r => Assert.Contains("\"result\":0", r.Item2));
        Assert.Equal(50, rows(f, "/UserArtList", "artId").Count);
        Assert.Equal(50, rows(f, "/UserDioramaList", "dioId").Count);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "o" + i), rows(f, "/GetStaticArtOrder", "id").Select(r => r.GetProperty("id").GetString()));
    }

    /// <summary>A connection sending a body a few bytes at a time, far below the rate the server takes.</summary>
    private sealed class SlowClient : IDisposable
    {
        private readonly TcpClient client;
        private readonly CancellationTokenSource stop = new();

        public SlowClient(CloudFixture f, bool chunked)
        {
            var uri = new Uri(f.Url("/WriteUserArt"));
            client = new TcpClient(uri.Host, uri.Port);
            var length = chunked ? "Transfer-Encoding: chunked" : "Content-Length: 8000000";
            var stream = client.GetStream();
            stream.Write(Encoding.ASCII.GetBytes($"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {Form}\r\n{length}\r\n\r\n"));
            Sending = Task.Run(() =>
            {
                // About 300 bytes a second, until the server drops the connection or the test ends.
                var piece = Encoding.ASCII.GetBytes(chunked ? "1e\r\n" + new string('x', 30) + "\r\n" : new string('x', 30));
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        stream.Write(piece);
                        RealTime.Pause(100);
                    }
                }
                catch (IOException)
                {
                    // Dropped by the server.
                }
            });
        }

        public Task Sending { get; }

        public void Dispose()
        {
            stop.Cancel();
            client.Dispose();
        }
    }

    [Fact]
    public void SixteenSlowClientsKeepNoOneOutAndAreDropped()
    {
        using var f = new CloudFixture();
        var slow = Enumerable.Range(0, 16).Select(i => new SlowClient(f, chunked: i % 2 == 0)).ToList();
        try
        {
            awaitLog(f, "Executing endpoint 'HTTP: POST /cf/WriteUserArt'", 16);
            // While they trickle, a load is answered (the client's deadline only ends a hung test).
            using (var reply = load(f)) Assert.Equal(200, (int)reply.StatusCode);

            // Far below the minimum rate, each is dropped, and the server serves on.
            foreach (var s in slow) Blocking.Run(() => s.Sending, TimeSpan.FromSeconds(60));
            using (var reply = load(f)) Assert.Equal(200, (int)reply.StatusCode);
            // Kestrel notes each dropped body at its debug level; nothing fails in the server.
            Assert.DoesNotContain(f.ServerLog.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var s in slow) s.Dispose();
        }
    }

    private static List<JsonElement> rows(CloudFixture f, string path, string key)
    {
        using var reply = Blocking.Run(() => http.PostAsync(f.Url(path), new StringContent("data=" + Uri.EscapeDataString("{\"primaryKey\":\"" + key + "\"}"), Encoding.UTF8, Form)));
        Assert.Equal(200, (int)reply.StatusCode);
        using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        return doc.RootElement.GetProperty("data").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    private static (int Status, JsonElement Reply) post(CloudFixture f, string path, string json)
    {
        using var reply = Blocking.Run(() => http.PostAsync(f.Url(path), new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, Form)));
        using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        return ((int)reply.StatusCode, doc.RootElement.Clone());
    }

    [Fact]
    public void AWriteThatWouldTakeATablePastALoadIsRefusedAndStoresNothing()
    {
        using var f = new CloudFixture(maxReplyBytes: 4096);
        var arts = f.Table<FacetraValue>(ServerTable.ArtOnServer);
        var sent = new List<FacetraValue>();
        for (int i = 0; i < 2; i++)
        {
            var art = new FacetraValue();
            art.Title.AsString = i + new string('x', 1500);
            Assert.Equal(0, f.SendRecord(arts, art).Code);
            sent.Add(art);
        }
        var third = new FacetraValue();
        third.Title.AsString = "2" + new string('x', 1500);
        Assert.Equal((int)WebStorage.ResultCode.ServerRequestError, f.SendRecord(arts, third).Code);
        Assert.Equal("", third.ArtId.AsString);
        var (_, full) = post(f, "/WriteUserArt", "{\"data\":{\"artId\":\"\",\"TT\":\"" + new string('y', 1500) + "\"},\"primaryKey\":\"artId\"}");
        Assert.Equal((int)ReplyCode.Busy, full.GetProperty("result").GetInt32());
        Assert.Equal(CloudProtocol.TableFullMessage, full.GetProperty("message").GetString());
        // Nor may an order write of several rows take its table past: none of them is stored.
        var orders = "[" + string.Join(",", Enumerable.Range(0, 3).Select(i => "{\"id\":\"o" + i + "\",\"order\":" + i + ",\"pad\":\"" + new string('z', 1500) + "\"}")) + "]";
        var (_, manyFull) = post(f, "/WriteStaticArtOrders", "{\"data\":" + orders + ",\"primaryKey\":\"id\",\"password\":\"" + CloudFixture.AdminPassword + "\"}");
        Assert.Equal(CloudProtocol.TableFullMessage, manyFull.GetProperty("message").GetString());
        Assert.Empty(rows(f, "/GetStaticArtOrder", "id"));

        // The table always loads; once a record is deleted, the third fits.
        Assert.Equal(0, f.Load(arts).Code);
        Assert.Equal(new[] { "0", "1" }, arts.Select(a => a.Title.AsString[..1]));
        var (_, deleted) = post(f, "/DeleteUserArts", "{\"data\":[{\"artId\":\"" + sent[0].ArtId.AsString + "\",\"rv\":1}],\"primaryKey\":\"artId\"}");
        Assert.Equal(0, deleted.GetProperty("result").GetInt32());
        Assert.Equal(0, f.SendRecord(arts, third).Code);
        Assert.Equal(0, f.Load(arts).Code);
        Assert.Equal(new[] { "1", "2" }, arts.Select(a => a.Title.AsString[..1]));
        Assert.All(arts, a => Assert.Equal(1501, a.Title.AsString.Length));
    }

    [Fact]
    public void ATableLargerThanALoadSendsFromAnOlderServerIsRefusedWithoutLosingARecord()
    {
        using var f = new CloudFixture(maxReplyBytes: 4096);
        // Rows an older server let in, past what this one sends.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + f.DatabasePath + ";Pooling=False"))
        {
            db.Open();
            for (int i = 0; i < 3; i++)
            {
                using var cmd = db.CreateCommand();
                cmd.CommandText = "INSERT INTO user_art (key, ord, body) VALUES ($key, 0, $body)";
                cmd.Parameters.AddWithValue("$key", "k" + i);
                cmd.Parameters.AddWithValue("$body", "{\"artId\":\"k" + i + "\",\"TT\":\"" + new string('x', 1500) + "\"}");
                cmd.ExecuteNonQuery();
            }
        }
        assertTooLargeToSend(f, 4096);
        // A bare key deletes a row stored without a revision; then the table loads.
        var (_, deleted) = post(f, "/DeleteUserArts", "{\"data\":[\"k0\"],\"primaryKey\":\"artId\"}");
        Assert.Equal(0, deleted.GetProperty("result").GetInt32());
        Assert.Equal(new[] { "k1", "k2" }, rows(f, "/UserArtList", "artId").Select(r => r.GetProperty("artId").GetString()));
    }

    /// <summary>A load refused in words naming the limit and the table; the tools show those words.</summary>
    private static void assertTooLargeToSend(CloudFixture f, long limit)
    {
        var words = CloudProtocol.TooLargeToSend(CloudTable.UserArt, limit);
        Assert.StartsWith("the table UserArt holds more than the " + limit + " bytes this server sends in one reply (--max-reply-bytes)", words);
        using (var reply = load(f))
        {
            Assert.Equal(507, (int)reply.StatusCode);
            using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
            Assert.Equal((int)ReplyCode.Busy, doc.RootElement.GetProperty("result").GetInt32());
            Assert.Equal(words, doc.RootElement.GetProperty("message").GetString());
        }
        var arts = f.Table<FacetraValue>(ServerTable.ArtOnServer);
        var r = f.Load(arts);
        Assert.Equal((int)WebStorage.ResultCode.ErrorNetwork, r.Code);
        Assert.Contains(words, Facetra.Admin.ServerErrorText.Of(r));
    }

    [Fact]
    public void RestartedWithALowerReplyLimitALoadOfATableNowAboveItIsRefusedInWords()
    {
        using var f = new CloudFixture(maxReplyBytes: 64 * 1024);
        for (int i = 0; i < 3; i++)
            Assert.Equal(0, post(f, "/WriteUserArt", "{\"data\":{\"artId\":\"\",\"TT\":\"" + new string('x', 1500) + "\"},\"primaryKey\":\"artId\"}").Reply.GetProperty("result").GetInt32());
        f.Restart(with: o => o with { MaxReplyBytes = 4096 });
        assertTooLargeToSend(f, 4096);
        Assert.DoesNotContain(f.ServerLog.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        // The other tables load as ever.
        Assert.Empty(rows(f, "/UserDioramaList", "dioId"));
    }
}
