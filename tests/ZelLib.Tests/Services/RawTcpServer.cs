/*
 * Accepts connections on one background thread and answers each on another, so a silent or endless
 * answer does not hold up the next client. The constructor starts listening before it returns, so
 * Port and Url can be used at once. The threads share the stop token, the request counter and
 * Reply, which is read anew for each answer, so a changed reply applies to later connections.
 * Dispose ends the accept loop and the waiting answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZelLib.Tests.Services;

/// <summary>
/// A TCP server on 127.0.0.1 that answers every connection with the same bytes and closes it:
/// after reading an HTTP request's head when <see cref="ReadsRequest"/>, or at once. It can also
/// stay silent, or send without end.
/// </summary>
public sealed class RawTcpServer : IDisposable
{
    public enum Behaviour { Reply, Silent, Endless }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is known only once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int requests;

    public RawTcpServer(string reply, bool readsRequest = true, Behaviour behaviour = Behaviour.Reply)
    {
        Reply = reply;
        ReadsRequest = readsRequest;
        Mode = behaviour;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(serve) { IsBackground = true }.Start();
    }

    /// <summary>An HTTP reply with a status line, headers and a body.</summary>
    public static string Http(string status, string body, params string[] headers)
    {
        var sb = new StringBuilder("HTTP/1.1 " + status + "\r\n");
        foreach (var h in headers) sb.Append(h).Append("\r\n");
        sb.Append("Content-Length: ").Append(Encoding.UTF8.GetByteCount(body)).Append("\r\nConnection: close\r\n\r\n").Append(body);
        return sb.ToString();
    }

    public int Port { get; }
    public string Reply { get; set; }
    public bool ReadsRequest { get; }
    public Behaviour Mode { get; }
    /// <summary>
    /// Counts accepted connections, whether or not a request was read from them. The accept thread
    /// raises it with Interlocked, and the volatile read lets a test thread see the current number.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);
    public string Address => "127.0.0.1:" + Port;
    public string Url(string path = "/") => "http://127.0.0.1:" + Port + path;

    private void serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stopping the listener in Dispose makes this blocking call throw, which is how the
            // loop normally ends.
            try { client = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            new Thread(() => answer(client)) { IsBackground = true }.Start();
        }
    }

    private void answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                if (ReadsRequest) readHead(stream);
                var bytes = Encoding.ASCII.GetBytes(Reply);
                switch (Mode)
                {
                    case Behaviour.Silent:
                        // Keeps the connection open without sending, until Dispose or the blocking
                        // limit; then it is closed.
                        stop.Token.WaitHandle.WaitOne(Engine.Blocking.Limit);
                        break;
                    case Behaviour.Endless:
                        while (!stop.IsCancellationRequested) stream.Write(bytes);
                        break;
                    default:
                        stream.Write(bytes);
                        break;
                }
            }
            catch (Exception) { /* the client went away */ }
        }
    }

    private static void readHead(NetworkStream stream)
    {
        // A client that sends nothing for 5 s makes Read throw; answer catches that and closes the
        // connection without a reply.
        stream.ReadTimeout = 5000;
        var seen = new StringBuilder();
        var buf = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && stream.Read(buf, 0, 1) == 1) seen.Append((char)buf[0]);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
