using System.Text;
using Engine;
using Microsoft.Extensions.Logging;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>The server's log levels, as the standard configuration sets them: a request is no line of its own.</summary>
public class CloudLoggingTests
{
    private const string Form = "application/x-www-form-urlencoded";

    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    internal static void ServeSome(CloudFixture f)
    {
        foreach (var (path, json) in new[]
        {
            ("/UserArtList", "{\"primaryKey\":\"artId\"}"),
            ("/WriteUserArt", "{\"data\":{\"artId\":\"\",\"TT\":\"x\"},\"primaryKey\":\"artId\"}"),
            // Changed since it was read: a refusal the protocol expects, no warning.
            ("/WriteUserArt", "{\"data\":{\"artId\":\"nobody\",\"rv\":3,\"TT\":\"x\"},\"primaryKey\":\"artId\"}"),
            ("/DeleteUserArts", "{\"data\":[\"nobody\"],\"primaryKey\":\"artId\"}"),
            ("/WriteStaticArtOrders", "{\"data\":[{\"id\":\"\",\"order\":1}],\"primaryKey\":\"id\",\"password\":\"" + CloudFixture.AdminPassword + "\"}"),
            ("/UserArtList", "{\"primaryKey\":\"artId\"}"),
        })
        {
            using var reply = Blocking.Run(() => http.PostAsync(f.Url(path), new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, Form)));
            Assert.Equal(200, (int)reply.StatusCode);
        }
        // A malformed one is worth a warning.
        using var bad = Blocking.Run(() => http.PostAsync(f.Url("/WriteUserArt"), new StringContent("data=not-json", Encoding.UTF8, Form)));
    }

    [Fact]
    public void WithTheDefaultConfigurationARequestWritesNoInformationLine()
    {
        // The test's provider only: the levels are the server's own defaults.
        using var f = new CloudFixture(logging: _ => { });
        ServeSome(f);

        var lines = f.ServerLog.Lines;
        Assert.Contains(lines, l => l.StartsWith("Information Facetra.CloudServer: cloud functions at ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Warning Facetra.CloudServer: /WriteUserArt: refused (1)", StringComparison.Ordinal));
        // Only the start's own lines: where it listens, and how many connections it holds.
        Assert.All(lines.Where(l => l.StartsWith("Information", StringComparison.Ordinal)), l => Assert.Matches(
            "^Information Facetra.CloudServer: (cloud functions at |at most [0-9]+ connections at once)", l));
        Assert.DoesNotContain(lines, l => l.StartsWith("Debug", StringComparison.Ordinal) || l.StartsWith("Trace", StringComparison.Ordinal));
    }

    [Fact]
    public void ACallersLeastLevelHoldsOverTheServersDefaults()
    {
        // As a program hosting the server at Warning sets it up: the built-in levels must not win over it.
        using var f = new CloudFixture(logging: b => b.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning));
        ServeSome(f);
        var lines = f.ServerLog.Lines;
        Assert.Contains(lines, l => l.StartsWith("Warning Facetra.CloudServer: /WriteUserArt: refused (1)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => !l.StartsWith("Warning", StringComparison.Ordinal) && !l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryRequestHasItsLineAtTheDebugLevel()
    {
        using var f = new CloudFixture();
        ServeSome(f);
        var debug = f.ServerLog.Lines.Where(l => l.StartsWith("Debug Facetra.CloudServer: /", StringComparison.Ordinal)).ToList();
        Assert.Contains(debug, l => l.Contains("/UserArtList: sent 1 rows of ", StringComparison.Ordinal));
        Assert.Contains(debug, l => l.Contains("/WriteUserArt: stored 1 records", StringComparison.Ordinal));
        Assert.Contains(debug, l => l.Contains("/WriteUserArt: refused (4)", StringComparison.Ordinal));
        Assert.Contains(debug, l => l.Contains("/DeleteUserArts: deleted 0 of 1", StringComparison.Ordinal));
    }
}

/// <summary>The levels from the environment, as any ASP.NET Core program takes them; the environment is the process's.</summary>
[Collection(ProcessState.Collection)]
public class CloudLoggingEnvironmentTests
{
    [Fact]
    public void LevelsFromTheEnvironmentSilenceTheServersInformation()
    {
        const string variable = "Logging__LogLevel__Default";
        var before = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, "Warning");
        try
        {
            using var f = new CloudFixture(logging: _ => { });
            CloudLoggingTests.ServeSome(f);
            var lines = f.ServerLog.Lines;
            Assert.DoesNotContain(lines, l => !l.StartsWith("Warning", StringComparison.Ordinal) && !l.StartsWith("Error", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("Warning Facetra.CloudServer: /WriteUserArt: refused (1)", StringComparison.Ordinal));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, before);
        }
    }
}
