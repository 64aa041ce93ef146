/*
 * Splits a server setting into host and port for NistClient, raising FormatException for a blank
 * setting, an unclosed bracket or a bad port.
 */
using System.Globalization;

namespace ZelUtil.ServerTime;

/// <summary>A server setting "host" or "host:port" ("[v6 address]:port" for IPv6).</summary>
public static class HostPort
{
    public static (string Host, int Port) Parse(string server, int defaultPort)
    {
        var s = (server ?? "").Trim();
        if (s.Length == 0) throw new FormatException("no server named");
        if (s[0] == '[')
        {
            // For "[::1]:13" close is 4, so the host is "::1" and rest is ":13"; the colons inside
            // the brackets are never taken for the port's.
            int close = s.IndexOf(']');
            if (close < 0) throw new FormatException("bad server " + s);
            var host = s.Substring(1, close - 1);
            var rest = s.Substring(close + 1);
            if (rest.Length == 0) return (host, defaultPort);
            if (rest[0] != ':') throw new FormatException("bad server " + s);
            return (host, port(rest.Substring(1), s));
        }
        int colon = s.LastIndexOf(':');
        // More than one colon without brackets: a bare IPv6 address.
        if (colon < 0 || s.IndexOf(':') != colon) return (s, defaultPort);
        return (s.Substring(0, colon), port(s.Substring(colon + 1), s));
    }

    private static int port(string text, string server)
    {
        // NumberStyles.None takes digits only, so a sign, a space or nothing after the colon fails
        // just as 0 or 65536 does.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535)
            throw new FormatException("bad port in " + server);
        return p;
    }
}
