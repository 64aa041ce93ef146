/*
 * Checks how command-line arguments, an environment lookup and a password file become a
 * CloudServerOptions, and how bad ones are refused. Most checks call Parse in the test's own
 * process with a lambda in place of the real environment, and expect an ArgumentException for a
 * refusal. Where exit codes and output streams matter, ChildProgram runs the built server and its
 * results are compared with the same texts. The tests share no state, and password files are made
 * in temporary folders of their own.
 */
using System.Net;
using Facetra.CloudServer;
using TestSupport;

namespace Tools.Tests.CloudServer;

public class CloudServerOptionsTests
{
    [Fact]
    public void DefaultsListenOnLoopbackWithNoPassword()
    {
        // The lookup answers null, so a password variable set on the machine running the tests
        // cannot change the result.
        var o = CloudServerOptions.Parse(Array.Empty<string>(), _ => null);
        Assert.Equal(IPAddress.Loopback, o.Address);
        Assert.Equal(5080, o.Port);
        Assert.Equal("", o.BasePath);
        Assert.Equal("", o.AdminPassword);
        // The end of the path alone is compared, because the folder above it depends on the user
        // and the system.
        Assert.EndsWith(Path.Combine("Facetra", "CloudServer", "cloud.db"), o.DatabasePath);
    }

    [Fact]
    public void OptionsAndThePasswordFromTheEnvironmentOrAFile()
    {
        var env = new Dictionary<string, string> { [CloudServerOptions.PasswordVariable] = "from-env" };
        // The base path is given as "/cf/" and expected back as "/cf": the closing slash is
        // dropped. Port 0 is accepted here, while -1 and 65536 are refused below.
        var o = CloudServerOptions.Parse(new[] { "--port", "0", "--address", "::1", "--db", "x.db", "--base-path", "/cf/", "--max-request-bytes", "4096" },
            k => env.GetValueOrDefault(k));
        Assert.Equal((IPAddress.IPv6Loopback, 0, "x.db", "/cf", 4096L, "from-env"), (o.Address, o.Port, o.DatabasePath, o.BasePath, o.MaxRequestBytes, o.AdminPassword));
        // Zero is a legal value for the queue length and the minimum body rate, unlike
        // --max-bodies-read and --max-replies-held, where a zero is refused.
        var limits = CloudServerOptions.Parse(new[] { "--max-requests-in-flight", "4", "--max-bodies-read", "8", "--max-queued-requests", "0", "--min-body-bytes-per-second", "0",
            "--max-replies-held", "3" }, _ => null);
        Assert.Equal((4, 8, 0, 0, 3), (limits.MaxRequestsInFlight, limits.MaxBodiesRead, limits.MaxQueuedRequests, limits.MinBodyBytesPerSecond, limits.MaxRepliesHeld));
        var peers = CloudServerOptions.Parse(new[] { "--max-connections", "300", "--keep-alive-seconds", "5", "--body-seconds", "7", "--reply-seconds", "9",
            "--password-guesses", "2", "--password-guess-seconds", "30", "--first-request-seconds", "3" }, _ => null);
        Assert.Equal((300, 5.0, 7.0, 9.0, 2, 30.0, 3.0), (peers.MaxConnections, peers.KeepAliveTimeout.TotalSeconds, peers.BodyTimeout.TotalSeconds,
            peers.ReplyTimeout.TotalSeconds, peers.PasswordGuesses, peers.PasswordGuessPeriod.TotalSeconds, peers.FirstRequestTimeout.TotalSeconds));
        // A MaxConnections of 0 stands for "not given": typing --max-connections 0 is refused in
        // BadOptionsAreRefusedWithAMessage.
        var defaults = CloudServerOptions.Parse(Array.Empty<string>(), _ => null);
        // The cap comes from the descriptor limit; idle connections, silent ones, bodies and replies each have a time.
        Assert.Equal((0, 20.0, 20.0, 20.0, 5, 10.0, 5.0), (defaults.MaxConnections, defaults.KeepAliveTimeout.TotalSeconds, defaults.BodyTimeout.TotalSeconds,
            defaults.ReplyTimeout.TotalSeconds, defaults.PasswordGuesses, defaults.PasswordGuessPeriod.TotalSeconds, defaults.FirstRequestTimeout.TotalSeconds));
        // The queue holds a burst of a few hundred requests; the minimum rate is far above a trickle.
        Assert.Equal((16, 32, 256, 16384, 4), (defaults.MaxRequestsInFlight, defaults.MaxBodiesRead, defaults.MaxQueuedRequests, defaults.MinBodyBytesPerSecond,
            defaults.MaxRepliesHeld));

        using var folder = new TempFolder("facetra-cloud-options");
        var file = folder.PathOf("password");
        // One line ending at the end is cut and the rest kept: the space before "\n" stays, "\r\n"
        // goes as a pair, and the break inside "two\nlines" survives. An empty file gives an empty
        // password.
        foreach (var (text, expected) in new[] { ("pw with spaces \n", "pw with spaces "), ("crlf\r\n", "crlf"), ("two\nlines\n", "two\nlines"), ("", "") })
        {
            File.WriteAllText(file, text);
            // Parse refuses a file that others may read, and a new file's mode follows the umask,
            // so the mode is set before parsing.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // The lookup still offers "from-env", so these results also show that the file wins
            // over the environment, even when the file is empty.
            Assert.Equal(expected, CloudServerOptions.Parse(new[] { "--admin-password-file", file }, k => env.GetValueOrDefault(k)).AdminPassword);
        }
    }

    /// <summary>
    /// A row with one string is an option whose value is missing, or an unknown option. The others
    /// give values of the wrong form (80x, fast, 1.5) or outside the range (65536, -1, 0).
    /// </summary>
    [Theory]
    [InlineData("--port", "65536")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "80x")]
    [InlineData("--port")]
    [InlineData("--address", "localhost")]
    [InlineData("--base-path", "cf")]
    [InlineData("--max-request-bytes", "10")]
    [InlineData("--max-bodies-read", "0")]
    [InlineData("--max-queued-requests", "-1")]
    [InlineData("--min-body-bytes-per-second", "fast")]
    [InlineData("--max-connections", "0")]
    [InlineData("--first-request-seconds", "0")]
    [InlineData("--max-replies-held", "0")]
    [InlineData("--keep-alive-seconds", "0")]
    [InlineData("--body-seconds", "-5")]
    [InlineData("--reply-seconds")]
    [InlineData("--password-guesses", "0")]
    [InlineData("--password-guess-seconds", "1.5")]
    [InlineData("--admin-password-file", "/nonexistent/facetra/password")]
    [InlineData("--admin-password", "secret")]
    [InlineData("--bogus")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => CloudServerOptions.Parse(args, _ => null));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        // The row giving --admin-password puts "secret" on the command line; the message must not
        // repeat it, since errors may end up in a log.
        Assert.DoesNotContain("secret", e.Message);
    }

    // A password file others may read or change is refused with how to mend it, never quoting the
    // password; the same file made owner-only is taken.
    [Theory]
    [InlineData("644")]
    [InlineData("640")]
    [InlineData("604")]
    [InlineData("620")]
    [InlineData("602")]
    public void APasswordFileOthersMayReadOrChangeIsRefusedWithHowToMendIt(string mode)
    {
        // File.SetUnixFileMode throws on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder("facetra-cloud-password");
        var file = folder.Write("password", "secret-pw\n");
        // The digits are read in base 8, as chmod does: "640" becomes 416, which is owner read and
        // write plus group read.
        File.SetUnixFileMode(file, (UnixFileMode)Convert.ToInt32(mode, 8));
        var e = Assert.Throws<ArgumentException>(() => CloudServerOptions.Parse(new[] { "--admin-password-file", file }, _ => null));
        Assert.Equal("the admin password file " + file + " may be read or changed by other users (mode " + mode
            + "): make it readable only by you (chmod 600 " + file + ") and start again", e.Message);
        Assert.DoesNotContain("secret-pw", e.Message);
        // The program itself must report the same refusal: exit code 2, nothing on standard
        // output, and the message as the first line of the error stream.
        var (code, output, error) = ChildProgram.Run("Facetra.CloudServer", "--admin-password-file", file);
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith(e.Message + "\n", error);

        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("secret-pw", CloudServerOptions.Parse(new[] { "--admin-password-file", file }, _ => null).AdminPassword);
        // Mode 400 is taken as well as 600, so the owner's write bit is not required.
        File.SetUnixFileMode(file, UnixFileMode.UserRead);
        Assert.Equal("secret-pw", CloudServerOptions.Parse(new[] { "--admin-password-file", file }, _ => null).AdminPassword);
    }

    [Fact]
    public void TheProgramAnswersHelpAndVersionAndRefusesAnUnknownOptionWithExitTwo()
    {
        Assert.Equal((0, CloudServerOptions.Usage + "\n", ""), ChildProgram.Run("Facetra.CloudServer", "--help"));
        Assert.Equal((0, "Facetra.CloudServer " + ChildProgram.BuildVersion + "\n", ""), ChildProgram.Run("Facetra.CloudServer", "--version"));
        var (code, output, error) = ChildProgram.Run("Facetra.CloudServer", "--bogus");
        Assert.Equal((2, ""), (code, output));
        Assert.StartsWith("unknown option --bogus\n", error);
    }
}
