using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace ZelUtil.ServerTime;

/// <summary>
/// The time from daytime servers (TCP, "host" or "host:port", port 13 by default) in the line
/// format of the NIST servers, trying the servers of the settings in random order until one
/// answers. Each server's connection and read are bounded by the time limit and the reply by
/// its length. The callback always runs once, on the main thread: (true, server time as local
/// time) or (false, 1000-01-01).
/// </summary>
public class NistClient
{
    public const string SERVERS_SETTING = "serverTime.daytimeServers";
    public const int DEFAULT_PORT = 13;
    public const int MAX_REPLY = 1024;

    private static readonly DateTime mjdZero = new(1858, 11, 17, 0, 0, 0, DateTimeKind.Utc);
    private Action<bool, DateTime>? callback;

    /// <summary>Starts the query; the time limit of each server is in seconds.</summary>
    public void GetNetworkTime(int timeout, Action<bool, DateTime> callback)
    {
        this.callback = callback;
        var servers = Settings.GetStringList(SERVERS_SETTING).ToList();
        MyExtensions.Shuffle(servers);
        var host = FrameHost.Current;
        _ = run(servers, (int)Math.Clamp(timeout * 1000L, 1, int.MaxValue), host);
    }

    /// <summary>The time of one server (UTC as local time); fails for a server that does not answer in the format.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public static async Task<DateTime> getDate(string server, int timeout)
    {
        var (name, port) = HostPort.Parse(server, DEFAULT_PORT);
        using var deadline = new CancellationTokenSource(timeout);
        using var client = new TcpClient { ReceiveTimeout = timeout, SendTimeout = timeout };
        await client.ConnectAsync(name, port, deadline.Token).ConfigureAwait(false);
        using var stream = client.GetStream();
        var text = await readAll(stream, deadline.Token).ConfigureAwait(false);
        return ParseReply(text).ToLocalTime();
    }

    /// <summary>
    /// The UTC time of a daytime line: at least 48 characters, "UTC(NIST)" at 38, the date and
    /// time in their places, and a Modified Julian Date that is that date's. Raises
    /// <see cref="FormatException"/> "error" for anything else.
    /// </summary>
    public static DateTime ParseReply(string text)
    {
        if (text.Length < 48 || text.Substring(38, 9) != "UTC(NIST)") throw new FormatException("error");
        if (text[6] != ' ' || text[9] != '-' || text[12] != '-' || text[15] != ' ' || text[18] != ':' || text[21] != ':')
            throw new FormatException("error");
        int mjd = field(text, 1, 5), yy = field(text, 7, 2), month = field(text, 10, 2), day = field(text, 13, 2);
        int hour = field(text, 16, 2), minute = field(text, 19, 2), second = field(text, 22, 2);
        // The date the day number names; its two-digit year, month and day must be those of the line.
        var date = mjdZero.AddDays(mjd);
        if (date.Year % 100 != yy || date.Month != month || date.Day != day) throw new FormatException("error");
        if (hour > 23 || minute > 59 || second > 59) throw new FormatException("error");
        return new DateTime(date.Year, month, day, hour, minute, second, DateTimeKind.Utc);
    }

    private static int field(string text, int start, int length)
    {
        for (int i = start; i < start + length; i++)
            if (text[i] < '0' || text[i] > '9') throw new FormatException("error");
        return int.Parse(text.AsSpan(start, length), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    // Up to the end of the stream, at most MAX_REPLY bytes: a longer reply is not a daytime line.
    private static async Task<string> readAll(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MAX_REPLY + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }
        if (total > MAX_REPLY) throw new FormatException("error");
        return Encoding.ASCII.GetString(buffer, 0, total);
    }

    private async Task run(List<string> servers, int timeout, FrameHost? host)
    {
        var result = new DateTime(1000, 1, 1);
        bool flag = false;
        foreach (var server in servers)
        {
            Log.Info("Connect " + server);
            try
            {
                result = await getDate(server, timeout).ConfigureAwait(false);
                flag = true;
                break;
            }
            catch (OperationCanceledException)
            {
                Log.Warning("[NistClient] " + server + ": no reply within " + timeout + " ms");
            }
            catch (Exception e) when (e is SocketException or IOException or FormatException or ArgumentException)
            {
                Log.Warning("[NistClient] " + server + ": " + e.Message);
            }
        }
        var done = callback;
        MainThreadCallback.Run(host, () => done?.Invoke(flag, result));
    }
}
