/*
 * Answers datagrams on the loopback address from a background thread that the constructor starts.
 * Dispose closes the socket, which makes the blocked Receive throw and so ends the thread; an
 * exception from the reply function ends it too.
 */
using System.Net;
using System.Net.Sockets;

namespace ZelLib.Tests.Services;

/// <summary>A UDP server on 127.0.0.1 that answers each datagram with what the reply function makes of it (none: no answer).</summary>
public sealed class UdpReplyServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port then reports.
    /// </summary>
    private readonly UdpClient socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly Func<byte[], byte[]?> reply;
    private int requests;

    public UdpReplyServer(Func<byte[], byte[]?> reply)
    {
        this.reply = reply;
        Port = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        new Thread(serve) { IsBackground = true }.Start();
    }

    public int Port { get; }
    public string Address => "127.0.0.1:" + Port;
    public int Requests => Volatile.Read(ref requests);

    private void serve()
    {
        while (true)
        {
            try
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var request = socket.Receive(ref from);
                // Counted before the reply is made, so a request left unanswered counts as well.
                Interlocked.Increment(ref requests);
                var answer = reply(request);
                if (answer != null) socket.Send(answer, answer.Length, from);
            }
            catch (Exception) { return; }
        }
    }

    public void Dispose() => socket.Dispose();
}
