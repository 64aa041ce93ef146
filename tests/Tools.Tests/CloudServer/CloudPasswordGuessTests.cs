using System.Diagnostics;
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

    private static (int Result, string Message) writeOrder(CloudFixture f, string password)
    {
        var json = "{\"data\":[{\"id\":\"\",\"order\":" + Interlocked.Increment(ref rows) + "}],\"primaryKey\":\"id\",\"password\":\"" + password + "\"}";
        using var reply = Blocking.Run(() => http.PostAsync(f.Url("/WriteStaticArtOrders"), new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, Form)));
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

    [Fact]
    public void WithNoPasswordSetEveryOrderWriteIsRefusedAsSuchNeverAsAGuess()
    {
        using var f = new CloudFixture(adminPassword: "", more: o => o with { PasswordGuesses = 2 });
        Assert.All(Enumerable.Range(0, 6).Select(i => writeOrder(f, "any-" + i)), r => Assert.Equal(((int)ReplyCode.PasswordRefused, "admin password refused"), r));
    }
}
