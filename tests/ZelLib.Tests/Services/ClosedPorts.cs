using System.Net;
using System.Net.Sockets;

namespace ZelLib.Tests.Services;

public static class ClosedPorts
{
    /// <summary>A loopback address on which no TCP server listens.</summary>
    public static string Tcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "127.0.0.1:" + port;
    }

    /// <summary>A loopback address on which no UDP socket listens.</summary>
    public static string Udp()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return "127.0.0.1:" + ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
