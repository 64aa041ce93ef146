using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Facetra.CloudServer;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>
/// Peers that hold what the server gives them, from raw sockets on loopback: idle connections past
/// the cap, and many requests held open, each kind in turn; a designer's load is answered meanwhile.
/// </summary>
public class CloudPeerTests
{
    private const string Form = "application/x-www-form-urlencoded";

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private static string loadBody(string key) => "data=" + Uri.EscapeDataString("{\"primaryKey\":\"" + key + "\"}");

    private static (int Status, string Text) post(CloudFixture f, string path, string body)
    {
        using var reply = Blocking.Run(() => http.PostAsync(f.Url(path), new StringContent(body, Encoding.UTF8, Form)));
        return ((int)reply.StatusCode, Blocking.Run(() => reply.Content.ReadAsStringAsync()));
    }

    private static TcpClient connect(CloudFixture f, int receiveBuffer = 0, string from = "127.0.0.1") => Peers.Connect(f, from, receiveBuffer);

    /// <summary>Whether the server closed the connection: a read ends, or fails, before the deadline that ends a hung test.</summary>
    private static bool closedByServer(TcpClient client)
    {
        var stream = client.GetStream();
        stream.ReadTimeout = 60_000;
        try
        {
            var buffer = new byte[4096];
            while (stream.Read(buffer) > 0)
            {
                // A reply before the end is read past.
            }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            return true;
        }
        catch (IOException)
        {
            // The read's own deadline: the connection is still open.
            return false;
        }
    }

    /// <summary>Still open: the server neither closed it nor sent anything on it.</summary>
    private static bool stillHeld(TcpClient client) => !client.Client.Poll(0, SelectMode.SelectRead);

    private static void awaitLog(CloudFixture f, string text, int count)
    {
        var clock = Stopwatch.StartNew();
        while (f.ServerLog.Lines.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the server never logged " + text + " " + count + " times; its last lines:\n"
                                                                  + string.Join("\n", f.ServerLog.Lines.TakeLast(15)));
            RealTime.Pause(10);
        }
    }

    /// <summary>Loads until one is answered (refused connections fail at once); the deadline only ends a hung test.</summary>
    private static int loadOnceAnswered(CloudFixture f)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return post(f, "/UserArtList", loadBody("artId")).Status;
            }
            catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                RealTime.Pause(20);
            }
        }
    }

    [Fact]
    public void ConnectionsPastTheCapAreClosedAtOnceAndNewOnesAreServedOnceOthersGo()
    {
        const int cap = 8;
        using var f = new CloudFixture(more: o => o with { MaxConnections = cap, KeepAliveTimeout = TimeSpan.FromMinutes(10), FirstRequestTimeout = TimeSpan.FromMinutes(10) });
        // Two peers, each holding its share.
        var idle = Enumerable.Range(0, cap).Select(i => connect(f, from: i % 2 == 0 ? "127.0.0.2" : "127.0.0.3")).ToList();
        try
        {
            // Each of these is past the cap: the server closes it without waiting for anything.
            var past = Enumerable.Range(0, 4).Select(_ => connect(f, from: "127.0.0.4")).ToList();
            foreach (var p in past)
            {
                Assert.True(closedByServer(p));
                p.Dispose();
            }
            Assert.All(idle, c => Assert.True(stillHeld(c)));

            // Some go; a new client is served, and so is the next.
            foreach (var c in idle.Take(3)) c.Dispose();
            Assert.Equal(200, loadOnceAnswered(f));
            Assert.Equal((200, "{\"data\":[]}"), post(f, "/UserDioramaList", loadBody("dioId")));
            Assert.DoesNotContain(f.ServerLog.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    [Fact]
    public void OnePeerHoldsAtMostItsShareOfTheConnectionsAndAnotherFindsRoom()
    {
        const int cap = 8;
        using var f = new CloudFixture(more: o => o with { MaxConnections = cap, KeepAliveTimeout = TimeSpan.FromMinutes(10), FirstRequestTimeout = TimeSpan.FromMinutes(10) });
        // As a burst does: all at once, from one address.
        var burst = Blocking.Run(() => Task.WhenAll(Enumerable.Range(0, 3 * cap).Select(_ => Task.Run(() => connect(f, from: "127.0.0.2")))));
        try
        {
            // Those past its share are closed by the server; its share stays held.
            var settle = Stopwatch.StartNew();
            while (burst.Count(stillHeld) > cap / 2 && settle.Elapsed < TimeSpan.FromSeconds(60)) RealTime.Pause(20);
            Assert.Equal(cap / 2, burst.Count(stillHeld));
            awaitLog(f, "past one address's share of 4 connections was closed", 1);
            // Another peer finds room, and so does a tool of its own.
            using var designer = Peers.From("127.0.0.3");
            using var reply = Blocking.Run(() => designer.PostAsync(f.Url("/UserArtList"), new StringContent(loadBody("artId"), Encoding.UTF8, Form)));
            Assert.Equal(200, (int)reply.StatusCode);
            Assert.Equal(200, post(f, "/UserDioramaList", loadBody("dioId")).Status);
            Assert.Equal(cap / 2, burst.Count(stillHeld));
        }
        finally
        {
            foreach (var c in burst) c.Dispose();
        }
    }

    [Theory]
    [InlineData("127.0.0.5", "::ffff:127.0.0.5", true)]
    [InlineData("2001:db8:0:7::1", "2001:db8:0:7:1::2", true)]
    [InlineData("2001:db8:0:7::1", "2001:db8:0:8::1", false)]
    public void APeersConnectionsAreItsAddressesTogether(string first, string second, bool onePeer)
    {
        var shares = new ConnectionShares(4);
        Assert.Equal(ConnectionShares.Opening.Opened, shares.TryOpen(System.Net.IPAddress.Parse(first)));
        Assert.Equal(ConnectionShares.Opening.Opened, shares.TryOpen(System.Net.IPAddress.Parse(first)));
        Assert.Equal(onePeer ? ConnectionShares.Opening.PastThePeersShare : ConnectionShares.Opening.Opened, shares.TryOpen(System.Net.IPAddress.Parse(second)));
        Assert.Equal(onePeer ? 2 : 1, shares.HeldBy(System.Net.IPAddress.Parse(second)));
        // A place given back is the peer's again.
        shares.Close(System.Net.IPAddress.Parse(first));
        Assert.Equal(ConnectionShares.Opening.Opened, shares.TryOpen(System.Net.IPAddress.Parse(second)));
    }

    [Fact]
    public void AConnectionThatSendsNothingIsClosedSoonAndOneThatWasServedIsKeptAlive()
    {
        using var f = new CloudFixture(more: o => o with { FirstRequestTimeout = TimeSpan.FromSeconds(1), KeepAliveTimeout = TimeSpan.FromMinutes(10) });
        using var silent = connect(f);
        using var served = connect(f);
        var uri = new Uri(f.Url("/UserArtList"));
        var body = loadBody("artId");
        served.GetStream().Write(Encoding.ASCII.GetBytes(
            $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        // Its whole reply read, nothing is left to read on it.
        var reply = new StringBuilder();
        var piece = new byte[4096];
        served.GetStream().ReadTimeout = 60_000;
        while (!reply.ToString().EndsWith("{\"data\":[]}", StringComparison.Ordinal)) reply.Append(Encoding.ASCII.GetString(piece, 0, served.GetStream().Read(piece)));
        Assert.StartsWith("HTTP/1.1 200", reply.ToString());

        Assert.True(closedByServer(silent));
        awaitLog(f, "a connection that sent no request within 1 s was closed", 1);
        // The served one waits for its next request as long as the keep-alive time says.
        Assert.True(stillHeld(served));
    }

    [Fact]
    public void IdleConnectionsAreClosedAfterTheKeepAliveTimeAndTheirPlacesServeNewClients()
    {
        const int cap = 4;
        using var f = new CloudFixture(more: o => o with { MaxConnections = cap, KeepAliveTimeout = TimeSpan.FromSeconds(1) });
        var idle = Enumerable.Range(0, cap - 1).Select(_ => connect(f)).ToList();
        // One more that was served once and then said nothing.
        var served = connect(f);
        var uri = new Uri(f.Url("/UserArtList"));
        var body = loadBody("artId");
        served.GetStream().Write(Encoding.ASCII.GetBytes(
            $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        idle.Add(served);
        try
        {
            // Every one of them is closed by the server, none by the test.
            Assert.All(idle, c => Assert.True(closedByServer(c)));
            Assert.Equal(200, loadOnceAnswered(f));
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    /// <summary>The server below its descriptor limit, in a process of its own whose limit is low: the derived cap keeps it serving.</summary>
    [Fact]
    public void UnderALowDescriptorLimitAConnectionFloodLeavesTheServerServing()
    {
        using var folder = new TempFolder("facetra-cloud-descriptors");
        var dll = Path.Combine(AppContext.BaseDirectory, "Facetra.CloudServer.dll");
        // The shell lowers the limit for the program it becomes.
        var info = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", "ulimit -n 512 && exec \"$0\" \"$@\"", "dotnet", dll, "--port", "0", "--db", folder.PathOf("cloud.db"), "--keep-alive-seconds", "600",
                     "--first-request-seconds", "600" })
            info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        var flood = new List<TcpClient>();
        try
        {
            string? address = null;
            var output = new StringBuilder();
            for (string? line; !output.ToString().Contains("connections at once", StringComparison.Ordinal)
                               && (line = Blocking.Run(() => server.StandardOutput.ReadLineAsync())) != null;)
            {
                output.AppendLine(line);
                int at = line.IndexOf("cloud functions at ", StringComparison.Ordinal);
                if (at >= 0) address = line[(at + 19)..].Split(',')[0];
            }
            Assert.True(address != null, "the server did not start: " + output);
            var rest = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            var uri = new Uri(address);

            // Far more connections than the server has descriptors for, all at once from a few peers, as a burst
            // comes: it holds what its cap allows and closes the rest.
            var burst = Blocking.Run(() => Task.WhenAll(Enumerable.Range(0, 800).Select(async i =>
            {
                var c = new TcpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Parse("127.0.0." + (2 + i % 8)), 0));
                try
                {
                    await c.ConnectAsync(uri.Host, uri.Port);
                    return c;
                }
                catch (SocketException)
                {
                    c.Dispose();
                    return null;
                }
            })), TimeSpan.FromMinutes(2));
            flood.AddRange(burst.OfType<TcpClient>());
            var limits = Regex.Match(output.ToString(), "at most ([0-9]+) connections at once \\(open files allowed: 512\\)");
            Assert.True(limits.Success, output.ToString());
            int cap = int.Parse(limits.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(cap, 16, 512 - 128 - 100);
            // Connections the server has not come to yet look held too: wait until it has closed those past its cap.
            var settle = Stopwatch.StartNew();
            int held;
            while ((held = flood.Count(stillHeld)) > cap && settle.Elapsed < TimeSpan.FromSeconds(60)) RealTime.Pause(50);
            Assert.InRange(held, 1, cap);
            Assert.False(server.HasExited);

            foreach (var c in flood) c.Dispose();
            flood.Clear();
            var clock = Stopwatch.StartNew();
            HttpResponseMessage? reply = null;
            while (reply == null)
            {
                try
                {
                    reply = Blocking.Run(() => http.PostAsync(address + "/UserArtList", new StringContent(loadBody("artId"), Encoding.UTF8, Form)));
                }
                catch (HttpRequestException) when (clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    RealTime.Pause(50);
                }
            }
            using (reply) Assert.Equal(200, (int)reply.StatusCode);
            Assert.False(server.HasExited);
            server.Kill();
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)));
            var log = Blocking.Run(() => rest);
            Assert.DoesNotContain("Too many open files", log);
            Assert.DoesNotContain("fail:", log);
        }
        finally
        {
            foreach (var c in flood) c.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
        }
    }

    [Theory]
    [InlineData(null, 0, 4096)]
    [InlineData(0L, 0, 4096)]
    [InlineData(512L, 180, 204)]
    [InlineData(1024L, 180, 716)]
    [InlineData(2048L, 180, 1612)]
    [InlineData(256L, 180, 16)]
    [InlineData(100L, 20, 16)]
    [InlineData(1_048_576L, 180, 4096)]
    public void TheDefaultCapLeavesRoomBelowTheDescriptorLimitForWhatIsOpenAndTheDatabase(long? limit, int inUse, int cap)
    {
        Assert.Equal(cap, ConnectionCap.FromDescriptorLimit(limit, inUse));
    }

    /// <summary>A load whose reply is read at about 2 KB a second: well above any minimum rate, far too slow for a large table.</summary>
    private static (TcpClient Client, Task Reading) slowReader(CloudFixture f, CancellationToken stop, string from = "127.0.0.1")
    {
        var c = connect(f, 1024, from);
        var stream = c.GetStream();
        var load = new Uri(f.Url("/UserArtList"));
        var body = loadBody("artId");
        stream.Write(Encoding.ASCII.GetBytes(
            $"POST {load.AbsolutePath} HTTP/1.1\r\nHost: {load.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        return (c, Task.Run(async () =>
        {
            var buffer = new byte[1024];
            while (!stop.IsCancellationRequested && await stream.ReadAsync(buffer, stop) > 0) await Task.Delay(500, stop);
        }));
    }

    private static void writeLargeArts(CloudFixture f, int count)
    {
        // A table far larger than what the sockets between server and reader buffer.
        for (int i = 0; i < count; i++)
            Assert.Contains("\"result\":0", post(f, "/WriteUserArt",
                "data=" + Uri.EscapeDataString("{\"data\":{\"artId\":\"\",\"TT\":\"" + new string((char)('a' + i), 250_000) + "\"},\"primaryKey\":\"artId\"}")).Text);
    }

    private static List<string> artIds(CloudFixture f)
    {
        var (status, text) = post(f, "/UserArtList", loadBody("artId"));
        Assert.Equal(200, status);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("artId").GetString()!).ToList();
    }

    [Fact]
    public void ALoadAfterAWriteSeesItWhileSlowReadersStillHoldTheTableAsItWas()
    {
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, more: o => o with { ReplyTimeout = TimeSpan.FromMinutes(10) });
        writeLargeArts(f, 24);
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 3).Select(_ => slowReader(f, stop.Token)).ToList();
        try
        {
            awaitLog(f, "sent 24 rows of", 3);
            var before = artIds(f);
            Assert.Equal(24, before.Count);

            Assert.Contains("\"result\":0", post(f, "/WriteUserArt", "data=" + Uri.EscapeDataString("{\"data\":{\"artId\":\"\",\"TT\":\"new\"},\"primaryKey\":\"artId\"}")).Text);
            var after = artIds(f);
            Assert.Equal(25, after.Count);
            Assert.Contains("\"result\":0", post(f, "/DeleteUserArts", "data=" + Uri.EscapeDataString("{\"data\":[{\"artId\":\"" + before[0] + "\",\"rv\":1}],\"primaryKey\":\"artId\"}")).Text);
            Assert.Equal(after.Skip(1), artIds(f));
            Assert.All(readers, r => Assert.False(r.Reading.IsCompleted));
        }
        finally
        {
            stop.Cancel();
            foreach (var r in readers) r.Client.Dispose();
            Blocking.Run(async () =>
            {
                try { await Task.WhenAll(readers.Select(r => r.Reading)); }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            });
        }
    }

    [Fact]
    public void ADeleteEndsTheSharedCopySoALoadAfterItNeverSendsTheDeletedArtWhileSlowReadersHoldTheTable()
    {
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, more: o => o with { ReplyTimeout = TimeSpan.FromMinutes(10) });
        writeLargeArts(f, 24);
        var before = artIds(f);
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 3).Select(_ => slowReader(f, stop.Token)).ToList();
        try
        {
            awaitLog(f, "sent 24 rows of", 4);
            // No write between: the delete alone lets the readers' copy go for the loads after it.
            Assert.Contains("\"result\":0", post(f, "/DeleteUserArts", "data=" + Uri.EscapeDataString("{\"data\":[{\"artId\":\"" + before[0] + "\",\"rv\":1}],\"primaryKey\":\"artId\"}")).Text);
            Assert.Equal(before.Skip(1), artIds(f));
            Assert.All(readers, r => Assert.False(r.Reading.IsCompleted));
        }
        finally
        {
            stop.Cancel();
            foreach (var r in readers) r.Client.Dispose();
            Blocking.Run(async () =>
            {
                try { await Task.WhenAll(readers.Select(r => r.Reading)); }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            });
        }
    }

    [Fact]
    public void APeersShareOfTheMemoryForRepliesIsGivenBackAfterEachLoad()
    {
        // Room for one copy of the 6 MB table in all, and less than that in one peer's share once it holds any.
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, maxReplyBytes: 8 * 1024 * 1024,
            more: o => o with { ReplyTimeout = TimeSpan.FromMinutes(1), MaxRepliesHeld = 1 });
        writeLargeArts(f, 24);
        using var designer = Peers.From("127.0.0.3");
        for (int i = 0; i < 8; i++)
        {
            var (status, text) = Blocking.Run(() => loadFrom(f, designer));
            Assert.True(status == 200, "load " + (i + 1) + ": " + status);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            Assert.Equal(24, doc.RootElement.GetProperty("data").GetArrayLength());
        }
    }

    /// <summary>A load of the arts whose reply is not read until <see cref="HeldReader.ReadAll"/>.</summary>
    private sealed class HeldReader(TcpClient client) : IDisposable
    {
        public static HeldReader Load(CloudFixture f, string from)
        {
            var c = connect(f, 1024, from);
            var load = new Uri(f.Url("/UserArtList"));
            var body = loadBody("artId");
            c.GetStream().Write(Encoding.ASCII.GetBytes(
                $"POST {load.AbsolutePath} HTTP/1.1\r\nHost: {load.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
            return new HeldReader(c);
        }

        /// <summary>The whole reply, read at full speed.</summary>
        public string ReadAll()
        {
            var stream = client.GetStream();
            stream.ReadTimeout = 60_000;
            var got = new MemoryStream();
            stream.CopyTo(got);
            return Encoding.ASCII.GetString(got.ToArray());
        }

        public void Dispose() => client.Dispose();
    }

    private static void writeArt(CloudFixture f, HttpClient from, string title) =>
        Assert.Contains("\"result\":0", Blocking.Run(async () =>
        {
            using var reply = await from.PostAsync(f.Url("/WriteUserArt"), new StringContent(
                "data=" + Uri.EscapeDataString("{\"data\":{\"artId\":\"\",\"TT\":\"" + title + "\"},\"primaryKey\":\"artId\"}"), Encoding.UTF8, Form));
            return await reply.Content.ReadAsStringAsync();
        }));

    private static Task<(int Status, string Text)> loadFrom(CloudFixture f, HttpClient from) => Task.Run(async () =>
    {
        using var reply = await from.PostAsync(f.Url("/UserArtList"), new StringContent(loadBody("artId"), Encoding.UTF8, Form));
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    });

    private const string CopyTaken = "a copy of UserArt takes its bytes of the memory for replies";

    // Between slow readers of the table: writes that change nothing, and one that changes it.
    public static TheoryData<string, string, int> BetweenReaders => new()
    {
        { "a write refused as stale", "/WriteUserArt|{\"data\":{\"artId\":\"tick\",\"rv\":99},\"primaryKey\":\"artId\"}", 1 },
        { "a malformed write", "/WriteUserArt|{\"data\":[1],\"primaryKey\":\"artId\"}", 1 },
        { "a write refused as the table is full", "/WriteUserArt|{\"data\":{\"artId\":\"\",\"TT\":\"" + new string('f', 200_000) + "\"},\"primaryKey\":\"artId\"}", 1 },
        { "a delete of a record already gone", "/DeleteUserArts|{\"data\":[\"gone\"],\"primaryKey\":\"artId\"}", 1 },
        { "a stored write", "/WriteUserArt|{\"data\":{\"artId\":\"\",\"TT\":\"t\"},\"primaryKey\":\"artId\"}", 4 },
    };

    [Theory]
    [MemberData(nameof(BetweenReaders))]
    public void ARequestThatChangesNothingLeavesSlowReadersTheirOneCopy(string kind, string request, int copies)
    {
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, maxReplyBytes: 6_100_000,
            more: o => o with { ReplyTimeout = TimeSpan.FromMinutes(10) });
        writeLargeArts(f, 24);
        var (path, json) = (request.Split('|')[0], request.Split('|')[1]);
        var readers = new List<HeldReader>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                // Readers at addresses of their own, so that none waits for its own peer's share.
                readers.Add(HeldReader.Load(f, "127.0.0." + (2 + i)));
                awaitLog(f, "sent ", i + 1);
                var reply = post(f, path, "data=" + Uri.EscapeDataString(json));
                Assert.True(reply.Status == 200 || (reply.Status == 400 && kind == "a malformed write"), kind + ": " + reply.Status);
            }
            Assert.True(f.ServerLog.Lines.Count(l => l.Contains(CopyTaken, StringComparison.Ordinal)) == copies, kind);
        }
        finally
        {
            foreach (var r in readers) r.Dispose();
        }
    }

    [Fact]
    public void ALoadWhoseCopyFindsNoRoomWaitsItsTurnAndGoesOnceAReaderIsDone()
    {
        // Room for one copy of the 6 MB table.
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, maxReplyBytes: 8 * 1024 * 1024,
            more: o => o with { ReplyTimeout = TimeSpan.FromMinutes(10), MaxRepliesHeld = 1 });
        writeLargeArts(f, 24);
        using var first = HeldReader.Load(f, "127.0.0.2");
        awaitLog(f, "sent 24 rows of", 1);
        using var writer = Peers.From("127.0.0.4");
        writeArt(f, writer, "new");
        using var designer = Peers.From("127.0.0.3");
        var waiting = loadFrom(f, designer);
        awaitLog(f, "a copy of UserArt waits for room in the memory for replies", 1);
        Assert.False(waiting.IsCompleted);

        // The first reader takes its reply: the waiting load goes on, with the table as it is now.
        Assert.Contains("\"data\":[", first.ReadAll());
        var (status, text) = Blocking.Run(() => waiting);
        Assert.Equal(200, status);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(25, doc.RootElement.GetProperty("data").GetArrayLength());
    }

    [Fact]
    public void OnePeersSlowReadersBetweenWritesLeaveAnotherPeerRoomForItsLoad()
    {
        // Room for two copies of the 6 MB table; one peer holds at most one.
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, maxReplyBytes: 8 * 1024 * 1024,
            more: o => o with { ReplyTimeout = TimeSpan.FromMinutes(10), MaxRepliesHeld = 2 });
        writeLargeArts(f, 24);
        using var peer = Peers.From("127.0.0.2");
        var readers = new List<HeldReader>();
        try
        {
            // A slow reader, a write, another slow reader, a write, another: each needs a copy of its own,
            // and past the first each waits for room in its peer's share.
            for (int i = 0; i < 3; i++)
            {
                if (i > 0) writeArt(f, peer, "by the peer " + i);
                readers.Add(HeldReader.Load(f, "127.0.0.2"));
                if (i == 0) awaitLog(f, "sent 24 rows of", 1);
                else awaitLog(f, "a copy of UserArt waits for room in the memory for replies", i);
            }
            // Another peer's load of the table as it is now, as the last reader's waiting copy would hold it, is answered.
            using var designer = Peers.From("127.0.0.3");
            var (status, text) = Blocking.Run(() => loadFrom(f, designer));
            Assert.Equal(200, status);
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            Assert.Equal(26, doc.RootElement.GetProperty("data").GetArrayLength());
        }
        finally
        {
            foreach (var r in readers) r.Dispose();
        }
    }

    [Theory]
    [InlineData("a body held back after its first part")]
    [InlineData("headers that announce a body and send none")]
    [InlineData("a reply not read")]
    public void APeerHoldingItsRequestPastItsTimeIsLetGo(string kind)
    {
        // No minimum rates: only the total times end these.
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0,
            more: o => o with { BodyTimeout = TimeSpan.FromSeconds(1), ReplyTimeout = TimeSpan.FromSeconds(1) });
        if (kind == "a reply not read") writeLargeArts(f, 24);
        using var peer = connect(f, kind == "a reply not read" ? 1024 : 0);
        var write = new Uri(f.Url(kind == "a reply not read" ? "/UserArtList" : "/WriteUserArt"));
        var body = kind == "a reply not read" ? loadBody("artId") : kind == "a body held back after its first part" ? "data=%7B" + new string('x', 20_000) : "";
        int length = kind == "a reply not read" ? body.Length : 100_000;
        peer.GetStream().Write(Encoding.ASCII.GetBytes(
            $"POST {write.AbsolutePath} HTTP/1.1\r\nHost: {write.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {length}\r\n\r\n{body}"));
        if (kind == "a reply not read") awaitLog(f, "sent 24 rows of", 1);

        var stream = peer.GetStream();
        stream.ReadTimeout = 60_000;
        var got = new MemoryStream();
        try
        {
            // Not read until the server has let it go: then what came is read to the end.
            if (kind == "a reply not read") awaitLog(f, "the reply was not taken within 1 s", 1);
            stream.CopyTo(got);
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // Dropped.
        }
        var text = Encoding.ASCII.GetString(got.ToArray());
        if (kind == "a reply not read") Assert.True(got.Length < 24 * 250_000, "the whole reply came");
        else Assert.Contains("the request came more slowly than this server takes", text);
        // The server goes on.
        Assert.Equal(200, post(f, "/UserDioramaList", loadBody("dioId")).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BodiesCutOffAtTheirTimeAreAnsweredAndCountedWithoutAFailureOfTheFramework(bool chunked)
    {
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0, more: o => o with { BodyTimeout = TimeSpan.FromSeconds(1) });
        var write = new Uri(f.Url("/WriteUserArt"));
        var first = "data=%7B" + new string('x', 20_000);
        var peers = Enumerable.Range(0, 3).Select(_ =>
        {
            var c = connect(f);
            var length = chunked ? "Transfer-Encoding: chunked" : "Content-Length: 100000";
            var body = chunked ? first.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n" + first + "\r\n" : first;
            c.GetStream().Write(Encoding.ASCII.GetBytes($"POST {write.AbsolutePath} HTTP/1.1\r\nHost: {write.Authority}\r\nContent-Type: {Form}\r\n{length}\r\n\r\n{body}"));
            return c;
        }).ToList();
        try
        {
            // Each is answered that it came too slowly, and its connection ends.
            foreach (var p in peers)
            {
                var got = new MemoryStream();
                var stream = p.GetStream();
                stream.ReadTimeout = 60_000;
                try
                {
                    stream.CopyTo(got);
                }
                catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
                {
                    // The rest of the body is not waited for long.
                }
                Assert.Contains("the request came more slowly than this server takes", Encoding.ASCII.GetString(got.ToArray()));
            }
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
        Assert.Equal(200, post(f, "/UserDioramaList", loadBody("dioId")).Status);
        // Stopped, the server writes what it counted.
        f.Restart();
        var lines = f.ServerLog.Lines;
        Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal)
                                          || l.Contains("draining of the request body failed", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("/WriteUserArt: refused (1): the request came more slowly than this server takes", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("bodies that came too slowly or broke off: 2 more since the last line", StringComparison.Ordinal));
    }

    /// <summary>A kind of peer that holds what it took: it is made, then waited for until the server has taken all of them.</summary>
    public static TheoryData<string, int> HoldingPeers => new()
    {
        { "bodies sent a few bytes at a time", 40 },
        { "bodies stalled after their first part", 40 },
        { "headers that announce a body and send none", 300 },
        { "replies taken slowly", 32 },
    };

    [Theory]
    [MemberData(nameof(HoldingPeers))]
    public void ALoadAndASmallWriteAreAnsweredWhilePeersHoldTheirRequestsOpen(string kind, int count)
    {
        // No minimum rates and long times, so the peers hold on as long as the test keeps them:
        // only places taken before a body is whole, or held while a reply goes out, would keep the load waiting.
        using var f = new CloudFixture(maxRequestBytes: 256 * 1024, minBodyBytesPerSecond: 0,
            more: o => o with { BodyTimeout = TimeSpan.FromMinutes(10), ReplyTimeout = TimeSpan.FromMinutes(10) });
        if (kind == "replies taken slowly") writeLargeArts(f, 24);
        var peers = new List<TcpClient>();
        using var stop = new CancellationTokenSource();
        var trickles = new List<Task>();
        try
        {
            var write = new Uri(f.Url("/WriteUserArt"));
            string head(int length) => $"POST {write.AbsolutePath} HTTP/1.1\r\nHost: {write.Authority}\r\nContent-Type: {Form}\r\nContent-Length: {length}\r\n\r\n";
            for (int i = 0; i < count; i++)
            {
                // Each from an address of its own: together they hold all there is.
                if (kind == "replies taken slowly")
                {
                    var (reader, reading) = slowReader(f, stop.Token, Peers.Loopback(i));
                    peers.Add(reader);
                    trickles.Add(reading);
                    continue;
                }
                var c = connect(f, from: Peers.Loopback(i));
                peers.Add(c);
                var stream = c.GetStream();
                switch (kind)
                {
                    case "bodies sent a few bytes at a time":
                        stream.Write(Encoding.ASCII.GetBytes(head(200_000) + "data=%7B"));
                        trickles.Add(Task.Run(async () =>
                        {
                            while (!stop.IsCancellationRequested)
                            {
                                await stream.WriteAsync("xxxxxxxxxx"u8.ToArray(), stop.Token);
                                await Task.Delay(100, stop.Token);
                            }
                        }));
                        break;
                    case "bodies stalled after their first part":
                        stream.Write(Encoding.ASCII.GetBytes(head(256 * 1024) + "data=%7B" + new string('x', 20_000)));
                        break;
                    case "headers that announce a body and send none":
                        stream.Write(Encoding.ASCII.GetBytes(head(1000)));
                        break;
                }
            }
            if (kind == "replies taken slowly") awaitLog(f, "sent 24 rows of", count);
            else awaitLog(f, "Executing endpoint 'HTTP: POST /cf/WriteUserArt'", count);
            if (kind == "bodies stalled after their first part") awaitLog(f, "bytes of the memory for bodies", 32);

            // A designer's load and a small write are answered (the client's deadline only ends a hung test).
            var (status, text) = post(f, kind == "replies taken slowly" ? "/UserDioramaList" : "/UserArtList", loadBody(kind == "replies taken slowly" ? "dioId" : "artId"));
            Assert.Equal((200, "{\"data\":[]}"), (status, text));
            Assert.Contains("\"result\":0", post(f, "/WriteUserDiorama", "data=" + Uri.EscapeDataString("{\"data\":{\"dioId\":\"\",\"TT\":\"d\"},\"primaryKey\":\"dioId\"}")).Text);
            if (kind == "replies taken slowly")
            {
                Assert.Equal(200, post(f, "/UserArtList", loadBody("artId")).Status);
                Assert.All(trickles, t => Assert.False(t.IsCompleted));
            }
            // ...while every peer still holds its request open.
            else Assert.All(peers, c => Assert.True(stillHeld(c), kind + ": a peer was let go before the load was answered"));
        }
        finally
        {
            stop.Cancel();
            foreach (var c in peers) c.Dispose();
            Blocking.Run(async () =>
            {
                try { await Task.WhenAll(trickles); }
                catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
            });
        }
    }
}
