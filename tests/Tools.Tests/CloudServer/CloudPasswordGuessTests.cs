using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>Wrong admin passwords from one address: slowed, counted in the log, and the right one works once a guess is due.</summary>
public class CloudPasswordGuessTests
{
    private const string Form = "application/x-www-form-urlencoded";

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    // Each write a new row of a number of its own: an order holds each number once.
    private static int rows;

    private static (int Result, string Message) writeOrder(CloudFixture f, string password, HttpClient? from = null)
    {
        var json = "{\"data\":[{\"id\":\"\",\"order\":" + Interlocked.Increment(ref rows) + "}],\"primaryKey\":\"id\",\"password\":\"" + password + "\"}";
        using var reply = Blocking.Run(() => (from ?? http).PostAsync(f.Url("/WriteStaticArtOrders"), new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, Form)));
        Assert.Equal(200, (int)reply.StatusCode);
        using var doc = JsonDocument.Parse(Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        var message = doc.RootElement.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";
        return (doc.RootElement.GetProperty("result").GetInt32(), message);
    }

    [Fact]
    public void WrongPasswordsFromOneAddressAreSlowedAndTheRightOneWorksOnceAGuessIsDue()
    {
        // The first guess comes back a period after the first wrong one: the guesses below take far less.
        using var f = new CloudFixture(more: o => o with { PasswordGuesses = 3, PasswordGuessPeriod = TimeSpan.FromSeconds(5) });
        var wrong = Enumerable.Range(0, 12).Select(i => writeOrder(f, "guess-" + i)).ToList();

        Assert.All(wrong, r => Assert.Equal((int)ReplyCode.PasswordRefused, r.Result));
        Assert.All(wrong.Take(3), r => Assert.Equal("admin password refused", r.Message));
        // Past the guesses allowed, each is refused without its password being looked at: the right one too.
        Assert.All(wrong.Skip(3), r => Assert.StartsWith(CloudProtocol.SlowedMessage, r.Message));
        var slowed = writeOrder(f, CloudFixture.AdminPassword);
        Assert.Equal((int)ReplyCode.PasswordRefused, slowed.Result);
        Assert.StartsWith(CloudProtocol.SlowedMessage + ": try again in 5 s", slowed.Message);

        // Thirteen refusals, one line: the rest are counted.
        Assert.Single(f.ServerLog.Lines, l => l.Contains("refused (2)", StringComparison.Ordinal));

        // Once a guess is due, the right password is taken (the deadline only ends a hung test).
        var clock = Stopwatch.StartNew();
        var accepted = writeOrder(f, CloudFixture.AdminPassword);
        while (accepted.Result != (int)ReplyCode.Accepted && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.StartsWith(CloudProtocol.SlowedMessage, accepted.Message);
            RealTime.Pause(200);
            accepted = writeOrder(f, CloudFixture.AdminPassword);
        }
        Assert.Equal((int)ReplyCode.Accepted, accepted.Result);
        // Refusals while slowed spent no guess, and a right password spends none either: the next wrong one is looked at.
        Assert.Equal((int)ReplyCode.Accepted, writeOrder(f, CloudFixture.AdminPassword).Result);
        Assert.Equal(((int)ReplyCode.PasswordRefused, "admin password refused"), writeOrder(f, "one-more-guess"));
    }

    /// <summary>A clock that moves only when the test moves it.</summary>
    private sealed class HeldClock : TimeProvider
    {
        public long Now = 1_000_000;
        public override long GetTimestamp() => Now;
        public override long TimestampFrequency => Stopwatch.Frequency;
        public void Pass(TimeSpan t) => Now += (long)(t.TotalSeconds * Stopwatch.Frequency);
    }

    [Theory]
    // An IPv4 peer seen through an IPv6 socket is the same peer.
    [InlineData("127.0.0.5", "::ffff:127.0.0.5", true)]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3", true)]
    // An IPv6 peer counts by its /64: the addresses one host may take are one peer.
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:9", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("127.0.0.5", "127.0.0.6", false)]
    [InlineData("::1", "127.0.0.1", false)]
    public void GuessesCountPerPeerNotPerExactAddress(string first, string second, bool onePeer)
    {
        var limit = new GuessLimit(3, TimeSpan.FromSeconds(10), new HeldClock());
        for (int i = 0; i < 3; i++) limit.Wrong(IPAddress.Parse(first));
        Assert.Equal(GuessLimit.Slowing.ThisPeer, limit.Slowed(IPAddress.Parse(first)));
        Assert.Equal(onePeer ? GuessLimit.Slowing.ThisPeer : GuessLimit.Slowing.None, limit.Slowed(IPAddress.Parse(second)));
    }

    [Fact]
    public void ManyAddressesTogetherGetOnlyAFewPeersWorthOfGuesses()
    {
        var clock = new HeldClock();
        var limit = new GuessLimit(5, TimeSpan.FromSeconds(10), clock);
        // 2,000 addresses, five guesses each, as fast as they come: only those let through are compared.
        int compared = 0;
        for (int n = 0; n < 2000; n++)
        {
            var address = IPAddress.Parse(Peers.Loopback(n));
            for (int g = 0; g < 5; g++)
            {
                if (limit.Slowed(address) != GuessLimit.Slowing.None) continue;
                compared++;
                limit.Wrong(address);
            }
        }
        Assert.Equal(5 * GuessLimit.AllPeers, compared);
        var fresh = IPAddress.Parse("127.2.0.1");
        Assert.Equal(GuessLimit.Slowing.AllPeers, limit.Slowed(fresh));
        // All of them together get one more guess per a quarter of the period.
        clock.Pass(limit.AllPeersPeriod);
        Assert.Equal(GuessLimit.Slowing.None, limit.Slowed(fresh));
        limit.Wrong(fresh);
        Assert.Equal(GuessLimit.Slowing.AllPeers, limit.Slowed(IPAddress.Parse("127.2.0.2")));
    }

    [Fact]
    public void WrongPasswordsFromManyAddressesSlowEveryAddressTogetherButADesignerAtWork()
    {
        using var f = new CloudFixture(more: o => o with { PasswordGuesses = 2, PasswordGuessPeriod = TimeSpan.FromMinutes(10) });
        using var designer = Peers.From("127.4.0.1");
        Assert.Equal(0, writeOrder(f, CloudFixture.AdminPassword, designer).Result);
        var replies = Enumerable.Range(0, 3 * GuessLimit.AllPeers).Select(n =>
        {
            using var peer = Peers.From(Peers.Loopback(n));
            return writeOrder(f, "guess-" + n, peer);
        }).ToList();
        // One guess from each address: the first few peers' worth are looked at, the rest refused unlooked-at.
        Assert.All(replies.Take(2 * GuessLimit.AllPeers), r => Assert.Equal(((int)ReplyCode.PasswordRefused, "admin password refused"), r));
        Assert.All(replies.Skip(2 * GuessLimit.AllPeers), r => Assert.Equal(((int)ReplyCode.PasswordRefused,
            CloudProtocol.SlowedEverywhereMessage + ": try again in 150 s"), r));
        using var another = Peers.From("127.3.0.1");
        Assert.StartsWith(CloudProtocol.SlowedEverywhereMessage, writeOrder(f, CloudFixture.AdminPassword, another).Message);
        // The designer who gave the password before is held only by its own guesses.
        Assert.Equal(0, writeOrder(f, CloudFixture.AdminPassword, designer).Result);
        Assert.Equal(((int)ReplyCode.PasswordRefused, "admin password refused"), writeOrder(f, "typo", designer));
        Assert.Equal(0, writeOrder(f, CloudFixture.AdminPassword, designer).Result);
    }

    [Fact]
    public void WithNoPasswordSetEveryOrderWriteIsRefusedAsSuchNeverAsAGuess()
    {
        using var f = new CloudFixture(adminPassword: "", more: o => o with { PasswordGuesses = 2 });
        Assert.All(Enumerable.Range(0, 6).Select(i => writeOrder(f, "any-" + i)), r => Assert.Equal(((int)ReplyCode.PasswordRefused, "admin password refused"), r));
    }
}
