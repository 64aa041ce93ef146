using System.Net;
using System.Net.Sockets;
using TestSupport;

namespace Tools.Tests.CloudServer;

/// <summary>Peers at addresses of their own: loopback has a whole /8, and each address is another peer to the server.</summary>
internal static class Peers
{
    /// <summary>An HTTP client whose connections come from <paramref name="from"/>.</summary>
    public static HttpClient From(string from, TimeSpan? timeout = null) => LoopbackPeer.From(from, timeout);

    /// <summary>A raw connection to the server from <paramref name="from"/>.</summary>
    public static TcpClient Connect(CloudFixture f, string from, int receiveBuffer = 0)
    {
        var uri = new Uri(f.Server.BaseAddress);
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        if (receiveBuffer > 0) client.ReceiveBufferSize = receiveBuffer;
        client.Connect(uri.Host, uri.Port);
        return client;
    }

    /// <summary>The loopback address number <paramref name="n"/> of a run of distinct peers (127.1.x.y).</summary>
    public static string Loopback(int n) => LoopbackPeer.Loopback(n);
}
