/*
 * Drives ServerTimeManager through its states: Ready, Connecting, then Available or Fail with a
 * retry that waits longer each time. The constructor makes the time sources fail, and a test that
 * wants success starts a local page and puts its address in the page setting. The tests step the
 * host's frames themselves: waitFor runs frames until a state is reached, while StepSeconds moves
 * past a retry wait. Counted log messages show how many attempts ran and which waits were chosen.
 */
using System.Globalization;
using Engine;
using ZelLib.Tests.Services;
using ZelUtil.ServerTime;

namespace ZelLib.Tests.ServerTime;

public class ServerTimeManagerTests : IDisposable
{
    private readonly ServicesFixture f = new();
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();
    private readonly ServerTimeManager manager;

    /// <summary>
    /// The manager is added last, when the settings of its sources are in place.
    /// </summary>
    public ServerTimeManagerTests()
    {
        h.Step();
        // Every source fails at once: no page, nobody on the NTP and daytime ports.
        Settings.SetList(InternetTime.PAGES_SETTING, Array.Empty<string>());
        Settings.Set(ServerTimeManager.NTP_PRIMARY_SETTING, ClosedPorts.Udp());
        Settings.Set(ServerTimeManager.NTP_SECONDARY_SETTING, ClosedPorts.Udp());
        Settings.SetList(NistClient.SERVERS_SETTING, new[] { ClosedPorts.Tcp() });
        manager = new SceneObject("ServerTime").AddComponent<ServerTimeManager>();
    }

    public void Dispose()
    {
        log.Dispose();
        h.Dispose();
        f.Dispose();
    }

    private ServerTimeState State => manager.State.AsEnum;

    /// <summary>
    /// The message is built after StepUntil returns, so it names the state the manager was left in.
    /// </summary>
    private void waitFor(ServerTimeState state) =>
        Assert.True(TimeClientTests.StepUntil(h, () => State == state), "still " + State + ", not " + state);

    /// <summary>
    /// The format prints the value as it is and only adds the letters GMT, so the caller must pass
    /// universal time.
    /// </summary>
    private static RawTcpServer dateServer(DateTime utc) =>
        new(RawTcpServer.Http("200 OK", "", "Date: " + utc.ToString("ddd, dd MMM yyyy HH:mm:ss 'GMT'", CultureInfo.InvariantCulture)));

    private int retries(int wait) => log.Messages().Count(m => m == "time sync failed retry " + wait);

    [Fact]
    public void FailedAttemptsRetryAfter3612And24SecondsAndOneSuccessBringsTheLimitBackTo3()
    {
        manager.Sync();
        Assert.Equal(ServerTimeState.Connecting, State);
        waitFor(ServerTimeState.Fail);
        Assert.Equal(1, retries(3));
        // A Sync during Fail starts no attempt, which the count of five at the end confirms: the
        // first Sync and the retries after 3, 6, 12 and 24 seconds.
        manager.Sync();
        Assert.Equal(ServerTimeState.Fail, State);

        foreach (int wait in new[] { 3, 6, 12 })
        {
            // Timeout already holds the limit after the pending one: while the 3 second retry
            // waits, it is 6. Stepping 2.8 seconds must leave the state at Fail, and 0.3 more
            // passes the 3 second mark and starts the next attempt.
            Assert.Equal(wait * 2, manager.Timeout);
            h.StepSeconds(wait - 0.2f);
            Assert.Equal(ServerTimeState.Fail, State);
            h.StepSeconds(0.3f);
            waitFor(ServerTimeState.Fail);
            Assert.Equal(1, retries(wait * 2));
        }
        // The fifth attempt hands its sources 48 seconds, and a page now answers.
        Assert.Equal(48, manager.Timeout);
        using var page = dateServer(DateTime.UtcNow);
        Settings.SetList(InternetTime.PAGES_SETTING, new[] { page.Url("/robots.txt") });
        h.StepSeconds(24.1f);
        waitFor(ServerTimeState.Available);
        Assert.Equal(ServerTimeManager.FIRST_TIMEOUT, manager.Timeout);
        Assert.Equal(1, page.Requests);
        Assert.Equal(5, log.Messages().Count(m => m == "Sync ticks"));
    }

    [Fact]
    public void TheRetryBackOffStopsGrowingAtItsBound()
    {
        for (int i = 0; i < 9; i++)
        {
            // The shift gives the wait before each retry: 3 << 0 is 3, 3 << 6 is 192, and 3 << 7
            // would be 384 but is cut to 300. The extra 0.1 second carries the clock past the
            // wait.
            if (i == 0) manager.Sync();
            else h.StepSeconds(Math.Min(3 << (i - 1), ServerTimeManager.MAX_TIMEOUT) + 0.1f);
            waitFor(ServerTimeState.Fail);
        }
        // 3, 6, ... 192, then 300 twice: 384 would be next.
        Assert.Equal(ServerTimeManager.MAX_TIMEOUT, manager.Timeout);
        Assert.Equal(2, retries(ServerTimeManager.MAX_TIMEOUT));
        Assert.Equal(0, retries(384));
    }

    [Fact]
    public void ADeviceClockAnHourAheadGetsAnOffsetOfMinusAnHourAndNowFollowsTheNetwork()
    {
        var network = DateTime.UtcNow;
        // The Date header holds whole seconds, so the fraction is cut off to make the served time
        // equal this value.
        network = network.AddTicks(-(network.Ticks % TimeSpan.TicksPerSecond));
        using var page = dateServer(network);
        Settings.SetList(InternetTime.PAGES_SETTING, new[] { page.Url("/robots.txt") });
        h.Dt = 0;
        // The device is 3600.4 seconds ahead and the offset keeps whole seconds, so -3600 is
        // expected and Now ends up about 0.4 seconds after the network time.
        h.Clock.UtcNow = network.AddHours(1).AddSeconds(0.4);
        manager.Sync();
        Assert.Equal(0, manager.TimeDiff);
        waitFor(ServerTimeState.Available);
        Assert.Equal(-3600, manager.TimeDiff);
        var now = manager.Now.ToUniversalTime();
        Assert.InRange((now - network).TotalSeconds, 0, 1);
        Assert.Equal(manager.Now.Ticks / TimeSpan.TicksPerSecond, manager.Timestamp);
        // DateTime subtraction ignores the kind, so this counts seconds from 1970 on the same
        // clock that Now shows.
        Assert.Equal((long)(manager.Now - new DateTime(1970, 1, 1)).TotalSeconds, manager.TimestampUnix);

        // A new attempt reads the device time until it ends.
        manager.Sync();
        Assert.Equal((ServerTimeState.Connecting, 0L), (State, manager.TimeDiff));
        waitFor(ServerTimeState.Available);
        Assert.Equal(-3600, manager.TimeDiff);
    }

    [Fact]
    public void ComingBackToTheFrontChecksASynchronisedClockAgainUnlessAnAdvertisementShows()
    {
        // The host's background signal reaches the manager as the platform's pause and resume would.
        h.SetPaused(true);
        h.SetPaused(false);
        Assert.Equal(ServerTimeState.Ready, State);
        using var page = dateServer(DateTime.UtcNow);
        Settings.SetList(InternetTime.PAGES_SETTING, new[] { page.Url("/robots.txt") });
        manager.Sync();
        waitFor(ServerTimeState.Available);

        // Going to the background does nothing; coming back while an advertisement shows neither.
        h.SetPaused(true);
        Assert.Equal(ServerTimeState.Available, State);
        ServerTimeManager.IsShowingAds = () => true;
        h.SetPaused(false);
        Assert.Equal(ServerTimeState.Available, State);
        h.SetPaused(true);
        ServerTimeManager.IsShowingAds = () => false;
        h.SetPaused(false);
        Assert.Equal(ServerTimeState.Connecting, State);
        waitFor(ServerTimeState.Available);
        // Staying in front is no second return.
        h.SetPaused(false);
        Assert.Equal(ServerTimeState.Available, State);
        Assert.Equal(2, page.Requests);
    }

    [Fact]
    public void ADestroyedManagerDropsItsPendingRetry()
    {
        manager.Sync();
        waitFor(ServerTimeState.Fail);
        manager.SceneObject.Destroy();
        // The step lets the destruction take effect, and 4 seconds then go past the 3 second
        // retry, which would log a second attempt if it were still pending.
        h.Step();
        h.StepSeconds(4);
        Assert.Equal(1, log.Messages().Count(m => m == "Sync ticks"));
    }
}
