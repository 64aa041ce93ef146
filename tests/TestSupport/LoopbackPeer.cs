using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Peers at loopback addresses of their own: loopback has a whole /8, and to a server each address
/// is another peer. The benches take this file in too.
/// </summary>
public static class LoopbackPeer
{
    /// <summary>An HTTP client whose connections come from <paramref name="from"/>, a new one for each request when <paramref name="fresh"/>.</summary>
    public static HttpClient From(string from, TimeSpan? timeout = null, bool fresh = false)
    {
        var local = IPAddress.Parse(from);
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = fresh ? TimeSpan.Zero : Timeout.InfiniteTimeSpan,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(local.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(60) };
    }

    /// <summary>The loopback address number <paramref name="n"/> of a run of distinct peers (127.1.x.y).</summary>
    public static string Loopback(int n) => "127.1." + (n / 250 + 1) + "." + (n % 250 + 1);
}
