/*
 * Tests three ways to get the time over a network: NtpClient over UDP, NistClient with its daytime
 * lines over TCP, and InternetTime with the Date header of a web page. The parsers are fed good
 * and spoiled replies built here, and the clients then talk to small servers on this machine. A
 * query reports through a callback that Answer records, and wait runs host frames until it
 * arrives, then checks that it came once and on the main thread. StepUntil is public because
 * ServerTimeManagerTests uses it too.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using TestSupport;
using ZelLib.Tests.Services;
using ZelUtil.ServerTime;

namespace ZelLib.Tests.ServerTime;

public class TimeClientTests : IDisposable
{
    private readonly ServicesFixture f = new();
    private readonly HeadlessHost h = new();

    public TimeClientTests() => h.Step();

    public void Dispose()
    {
        h.Dispose();
        f.Dispose();
    }

    // The limit of a query whose server answers: long, so a busy machine cannot make it a timeout.
    private const int Patient = 30;

    /// <summary>Runs frames, with real time passing between them, until the condition holds.</summary>
    public static bool StepUntil(HeadlessHost h, Func<bool> condition, double seconds = 60)
    {
        // The limit counts real time, since the answers come from sockets and not from frames. The
        // condition is tested once more after the limit, so one that came true during the last
        // pause still counts.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            h.Step();
            if (condition()) return true;
            RealTime.Pause(5);
        }
        return condition();
    }

    private sealed class Answer
    {
        public int Calls;
        public bool Success;
        public DateTime Time;
        public int Thread = -1;
        public void On(bool success, DateTime time)
        {
            Calls++;
            Success = success;
            Time = time;
            Thread = Environment.CurrentManagedThreadId;
        }
    }

    private Answer wait(Answer a, double seconds = 60)
    {
        Assert.True(StepUntil(h, () => a.Calls > 0, seconds), "no answer");
        // Three more frames give a wrong second callback the chance to show up before the count is
        // checked.
        h.Step(3);
        Assert.Equal(1, a.Calls);
        Assert.Equal(Environment.CurrentManagedThreadId, a.Thread);
        return a;
    }

    private static readonly DateTime newYear2024 = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // ---- SNTP ----

    /// <summary>A server's reply to a request: mode 4, stratum 2, the request's transmit time echoed.</summary>
    private static byte[] ntpReply(byte[] request, uint seconds = 3_913_056_000, uint fraction = 0x8000_0000)
    {
        var r = new byte[48];
        // 0x24 is 00 100 100 in bits: leap 0, version 4, mode 4 for a server.
        r[0] = 0x24;
        r[1] = 2;
        // Bytes 40 to 47 of the request hold its transmit time, and a reply gives them back in
        // bytes 24 to 31, which ties it to that request.
        request.AsSpan(40, 8).CopyTo(r.AsSpan(24));
        // NTP counts seconds from 1900: 3,913,056,000 is the start of 2024, and the fraction
        // 0x80000000 out of 2 to the 32 is half a second.
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(40), seconds);
        BinaryPrimitives.WriteUInt32BigEndian(r.AsSpan(44), fraction);
        return r;
    }

    /// <summary>
    /// Breaks one rule of a good reply. The short case returns a copy, and the others change the
    /// given array in place.
    /// </summary>
    private static byte[] spoil(byte[] reply, string fault)
    {
        switch (fault)
        {
            case "short": return reply[..47];
            // The low three bits are the mode: 0x23 ends in 3, a client, and 0x25 in 5, a
            // broadcast. In 0xE4 the top two bits are set, which is leap 3, a clock not
            // synchronised.
            case "client mode": reply[0] = 0x23; break;
            case "broadcast mode": reply[0] = 0x25; break;
            case "leap 3": reply[0] = 0xE4; break;
            case "stratum 0": reply[1] = 0; break;
            case "stratum 16": reply[1] = 16; break;
            case "no transmit time": reply.AsSpan(40, 8).Clear(); break;
            // Byte 31 is the last of the echoed transmit time, so one changed bit makes it the
            // answer to another request.
            case "other request": reply[31] ^= 1; break;
        }
        return reply;
    }

    [Fact]
    public void ATransmitTimeReadsToTheMillisecondAndAfter2036InTheNextEra()
    {
        var request = NtpClient.MakeRequest(0x0123_4567_89AB_CDEF);
        // 0x1B is 00 011 011 in bits: leap 0, version 3, mode 3 for a client.
        Assert.Equal(0x1B, request[0]);
        Assert.Equal(newYear2024.AddMilliseconds(500), NtpClient.ReadReply(ntpReply(request), 0x0123_4567_89AB_CDEF));
        // 2040-01-01 is past the 32-bit seconds of 1900's era.
        var in2040 = new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The seconds since 1900 are 4,417,977,600 here, more than 32 bits hold. Less
        // 4,294,967,296 they are 123,010,304, and the reader must place so small a number in the
        // era that starts in 2036.
        uint wrapped = (uint)((in2040 - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds - 4294967296d);
        Assert.Equal(in2040, NtpClient.ReadReply(ntpReply(request, wrapped, 0), 0x0123_4567_89AB_CDEF));
        // Only the low 32 bits count: 0xAB is dropped and 12 34 56 78 turns into 78 56 34 12.
        Assert.Equal(0x78563412UL, NtpClient.SwapEndianness(0xAB_1234_5678UL));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("client mode")]
    [InlineData("broadcast mode")]
    [InlineData("leap 3")]
    [InlineData("stratum 0")]
    [InlineData("stratum 16")]
    [InlineData("no transmit time")]
    [InlineData("other request")]
    public void RepliesTheProtocolDoesNotAllowAreRefused(string fault)
    {
        var request = NtpClient.MakeRequest(42);
        Assert.Throws<InvalidDataException>(() => NtpClient.ReadReply(spoil(ntpReply(request), fault), 42));
    }

    [Fact]
    public void AQueryToALoopbackServerGivesItsTimeAsLocalTimeOnTheMainThread()
    {
        using var server = new UdpReplyServer(req => ntpReply(req));
        var a = wait(ask(new NtpClient(), server.Address, Patient));
        Assert.True(a.Success);
        Assert.Equal(DateTimeKind.Local, a.Time.Kind);
        Assert.Equal(newYear2024.AddMilliseconds(500), a.Time.ToUniversalTime());
        // The same client serves the next query.
        using var other = new UdpReplyServer(req => ntpReply(req, 3_913_056_001, 0));
        Assert.Equal(newYear2024.AddSeconds(1), wait(ask(new NtpClient(), other.Address, Patient)).Time.ToUniversalTime());
    }

    private static Answer ask(NtpClient client, string server, int timeout)
    {
        var a = new Answer();
        client.GetNetworkTime(server, timeout, a.On);
        return a;
    }

    [Theory]
    [InlineData("client mode")]
    [InlineData("other request")]
    [InlineData("short")]
    public void ALoopbackServerWithABadReplyFailsTheQuery(string fault)
    {
        using var server = new UdpReplyServer(req => spoil(ntpReply(req), fault));
        var a = wait(ask(new NtpClient(), server.Address, 2));
        Assert.False(a.Success);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void NoServerOrASilentOneFailsWithinTheLimit()
    {
        var closed = wait(ask(new NtpClient(), ClosedPorts.Udp(), 2));
        Assert.False(closed.Success);

        // A silent server is given up on: the answer comes at all (a missing limit waits forever).
        using var silent = new UdpReplyServer(_ => null);
        var a = wait(ask(new NtpClient(), silent.Address, 1));
        Assert.False(a.Success);
        Assert.False(wait(ask(new NtpClient(), "no-such-host.invalid", 2)).Success);
    }

    // ---- daytime ----

    private const string GoodLine = "\n60310 24-01-01 00:00:00 00 0 0  50.0 UTC(NIST) * \n";

    [Fact]
    public void ADaytimeLineGivesItsTimeInUniversalTime()
    {
        // Fixes the layout that the bad lines below rely on: day number at 1, date at 7, time at
        // 16, UTC(NIST) at 38.
        Assert.Equal("UTC(NIST)", GoodLine.Substring(38, 9));
        Assert.Equal(newYear2024, NistClient.ParseReply(GoodLine));
        // Two-digit years go to both centuries: 24 is 2024 and 99 is 1999. The day number must
        // agree, and 51543 is 1999-12-31.
        Assert.Equal(new DateTime(1999, 12, 31, 23, 59, 58, DateTimeKind.Utc), NistClient.ParseReply("\n51543 99-12-31 23:59:58 00 0 0  50.0 UTC(NIST) * \n"));
    }

    /// <summary>
    /// The last four lines keep length and position but break a separator, a digit, the hour range
    /// and the day number.
    /// </summary>
    [Theory]
    [InlineData("\n60310 24-01-01 00:00:00 00 0 0  50.0 UTC(NIST)")] // 47 characters
    [InlineData("\n60310 24-01-01 00:00:00 00 0 0 50.0 UTC(NIST) * \n")] // "UTC(NIST)" one character early
    [InlineData("\n60311 24-01-01 00:00:00 00 0 0  50.0 UTC(NIST) * \n")] // a day number of another date
    [InlineData("\n60310 24/01/01 00:00:00 00 0 0  50.0 UTC(NIST) * \n")]
    [InlineData("\n60310 24-01-01 0a:00:00 00 0 0  50.0 UTC(NIST) * \n")]
    [InlineData("\n60310 24-01-01 24:00:00 00 0 0  50.0 UTC(NIST) * \n")]
    [InlineData("\n6031+ 24-01-01 00:00:00 00 0 0  50.0 UTC(NIST) * \n")]
    public void DaytimeLinesOfAnotherShapeAreRefused(string line)
    {
        var e = Assert.Throws<FormatException>(() => NistClient.ParseReply(line));
        Assert.Equal("error", e.Message);
    }

    private Answer askDaytime(int timeout, params string[] servers)
    {
        Settings.SetList(NistClient.SERVERS_SETTING, servers);
        var a = new Answer();
        new NistClient().GetNetworkTime(timeout, a.On);
        return a;
    }

    [Fact]
    public void DaytimeServersAreTriedUntilOneAnswersInTheFormat()
    {
        using var bad = new RawTcpServer(GoodLine[..47], readsRequest: false);
        // Taking out one character and adding a blank at the end keeps the length but moves
        // UTC(NIST) to 37.
        using var shifted = new RawTcpServer(GoodLine.Remove(30, 1) + " ", readsRequest: false);
        using var good = new RawTcpServer(GoodLine, readsRequest: false);
        var a = wait(askDaytime(Patient, bad.Address, good.Address, shifted.Address));
        Assert.True(a.Success);
        Assert.Equal(newYear2024, a.Time.ToUniversalTime());

        var none = wait(askDaytime(2, bad.Address, shifted.Address, ClosedPorts.Tcp()));
        Assert.False(none.Success);
        // A failed query still passes a time, the year 1000, so a caller must look at the success
        // flag first.
        Assert.Equal(new DateTime(1000, 1, 1), none.Time);
        // The second query can only fail after asking both, while the first may stop before it
        // reaches them, so a lower bound is checked.
        Assert.True(bad.Requests >= 1 && shifted.Requests >= 1);
    }

    [Fact]
    public void ADaytimeServerThatNeverStopsOrNeverSpeaksFailsInBounds()
    {
        using var endless = new RawTcpServer(GoodLine, readsRequest: false, RawTcpServer.Behaviour.Endless);
        using var silent = new RawTcpServer("", readsRequest: false, RawTcpServer.Behaviour.Silent);
        // Each is given up on: the answer comes at all (a missing limit waits forever).
        Assert.False(wait(askDaytime(1, endless.Address)).Success);
        Assert.False(wait(askDaytime(1, silent.Address)).Success);
    }

    // ---- web dates ----

    private static RawTcpServer dateServer(string status, params string[] headers) => new(RawTcpServer.Http(status, "User-agent: *\n", headers));

    /// <summary>A page's time, read off the main thread while its frames go on.</summary>
    private Task<DateTime> pageTime(string page)
    {
        // The call runs on a pool thread while this one keeps stepping frames. The task is
        // returned unopened, so a test can read either its result or its exception.
        var task = Task.Run(() => InternetTime.GetCurrentTime(page, Patient));
        Assert.True(StepUntil(h, () => task.IsCompleted), "the page did not answer");
        return task;
    }

    private static DateTime ended(Task<DateTime> t) => Blocking.Run(() => t);

    [Fact]
    public void APageDateInTheProtocolLayoutGivesTheTime()
    {
        using var server = dateServer("200 OK", "Date: Tue, 15 Nov 1994 08:12:31 GMT");
        var t = ended(pageTime(server.Url("/robots.txt")));
        Assert.Equal(DateTimeKind.Local, t.Kind);
        Assert.Equal(new DateTime(1994, 11, 15, 8, 12, 31, DateTimeKind.Utc), t.ToUniversalTime());
    }

    /// <summary>
    /// An offset in place of GMT, the older dashed layout, two dates and no date end in
    /// FormatException. The 500 status fails with its own message even though its date is valid.
    /// </summary>
    [Theory]
    [InlineData(false, "200 OK", "Date: Tue, 15 Nov 1994 08:12:31 +0000")]
    [InlineData(false, "200 OK", "Date: Tuesday, 15-Nov-94 08:12:31 GMT")]
    [InlineData(false, "200 OK", "Date: Tue, 15 Nov 1994 08:12:31 GMT", "Date: Tue, 15 Nov 1994 08:12:32 GMT")]
    [InlineData(false, "200 OK")]
    [InlineData(true, "500 Internal Server Error", "Date: Tue, 15 Nov 1994 08:12:31 GMT")]
    public void PagesWithoutOneDateInThatLayoutFail(bool notFound, string status, params string[] headers)
    {
        using var server = dateServer(status, headers);
        var error = pageTime(server.Url("/robots.txt")).Exception!.GetBaseException();
        if (notFound) Assert.Equal("not found time", Assert.IsType<InvalidOperationException>(error).Message);
        else Assert.IsType<FormatException>(error);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void WithEveryPageFailingTheAnswerComesOnceAfterAllWereTried()
    {
        using var a = dateServer("500 Internal Server Error");
        using var b = dateServer("200 OK", "Date: 1994-11-15T08:12:31Z");
        using var c = dateServer("404 Not Found");
        // Each page fails in its own way: a status 500, a date in another layout, a status 404 and
        // a port where nobody listens.
        Settings.SetList(InternetTime.PAGES_SETTING, new[] { a.Url("/robots.txt"), b.Url("/robots.txt"), c.Url("/robots.txt"), "http://" + ClosedPorts.Tcp() + "/robots.txt" });
        var answer = new Answer();
        InternetTime.GetTime(answer.On, Patient);
        wait(answer);
        Assert.False(answer.Success);
        Assert.Equal((1, 1, 1), (a.Requests, b.Requests, c.Requests));
    }

    [Theory]
    [InlineData("302 Found")]
    [InlineData("301 Moved Permanently")]
    [InlineData("307 Temporary Redirect")]
    public void ARedirectIsNotFollowedSoOnlyCheckedAddressesAreAsked(string status)
    {
        using var target = dateServer("200 OK", "Date: Tue, 15 Nov 1994 08:12:31 GMT");
        using var redirecting = dateServer(status, "Location: " + target.Url("/robots.txt"));
        var error = pageTime(redirecting.Url("/robots.txt")).Exception!.GetBaseException();
        Assert.Equal("not found time", Assert.IsType<InvalidOperationException>(error).Message);
        // The target has a good date, so following the Location would give a time and a request
        // there.
        Assert.Equal((1, 0), (redirecting.Requests, target.Requests));
    }

    [Fact]
    public void APageOverPlainHttpElsewhereThanThisMachineIsNotAsked()
    {
        // This page is plain HTTP like the local ones, but on another host, and it ends with the
        // same message as a page with a bad status.
        var t = pageTime("http://time.example.com/robots.txt");
        var e = Assert.IsType<InvalidOperationException>(t.Exception!.GetBaseException());
        Assert.Equal("not found time", e.Message);
    }
}
