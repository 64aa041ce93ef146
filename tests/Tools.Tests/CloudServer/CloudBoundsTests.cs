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

    /// <summary>An upload whose body is still coming: its headers are sent, and part of the body.</summary>
    private static TcpClient heldUpload(CloudFixture f)
    {
        var uri = new Uri(f.Url("/WriteUserArt"));
        var client = new TcpClient(uri.Host, uri.Port);
        var head = $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: {Form}\r\nContent-Length: 100000\r\n\r\ndata=%7B";
        client.GetStream().Write(Encoding.ASCII.GetBytes(head));
        return client;
    }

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

    [Fact]
    public void PastTheRequestsInFlightANewOneIsAnswered503WithATimeToRetryAndTheNextOneIsServed()
    {
        using var f = new CloudFixture(maxRequestsInFlight: 2);
        using var first = heldUpload(f);
        using var second = heldUpload(f);
        // Both are being read before anything else comes.
        var clock = Stopwatch.StartNew();
        while (f.ServerLog.Lines.Count(l => l.Contains("Executing endpoint 'HTTP: POST /cf/WriteUserArt'", StringComparison.Ordinal)) < 2)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the held uploads never reached the server");
            RealTime.Pause(10);
        }

        using var busy = loadUntil(f, r => (int)r.StatusCode == 503);
        Assert.True(busy != null, "no request was refused while two uploads held the server");
        Assert.Equal("1", busy.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using (var reply = JsonDocument.Parse(Blocking.Run(() => busy.Content.ReadAsStringAsync())))
            Assert.Equal((int)ReplyCode.Busy, reply.RootElement.GetProperty("result").GetInt32());
        Assert.Contains(f.ServerLog.Lines, l => l.Contains("refused (503)", StringComparison.Ordinal));

        // The held uploads go away unfinished; their places are free again and nothing was stored.
        first.Close();
        second.Close();
        using var served = loadUntil(f, r => (int)r.StatusCode == 200);
        Assert.True(served != null, "the server stayed busy after the uploads ended");
        Assert.Equal("{\"data\":[]}", Blocking.Run(() => served.Content.ReadAsStringAsync()));
    }

    [Fact]
    public void ATableLargerThanALoadSendsIsRefusedWithoutLosingARecordAndLoadsOnceItFits()
    {
        using var f = new CloudFixture(maxReplyBytes: 4096);
        var arts = f.Table<FacetraValue>(ServerTable.ArtOnServer);
        var sent = new List<FacetraValue>();
        for (int i = 0; i < 3; i++)
        {
            var art = new FacetraValue();
            art.Title.AsString = i + new string('x', 1500);
            Assert.Equal(0, f.SendRecord(arts, art).Code);
            sent.Add(art);
        }

        var r = f.Load(arts);
        Assert.Equal((int)WebStorage.ResultCode.ErrorNetwork, r.Code);
        Assert.StartsWith("HTTP/1.1 500", r.Message);
        using (var reply = load(f))
        {
            Assert.Equal(500, (int)reply.StatusCode);
            using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
            Assert.Equal((int)ReplyCode.Busy, doc.RootElement.GetProperty("result").GetInt32());
            Assert.Equal("the table is larger than the 4096 bytes this server sends in one reply", doc.RootElement.GetProperty("message").GetString());
        }

        Assert.Equal(0, f.DeleteRecords(arts, [sent[0]], null).Code);
        Assert.Equal(0, f.Load(arts).Code);
        Assert.Equal(new[] { "1", "2" }, arts.Select(a => a.Title.AsString[..1]));
        Assert.All(arts, a => Assert.Equal(1501, a.Title.AsString.Length));
    }
}
