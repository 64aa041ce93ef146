/*
 * Accepts HTTP requests on a loopback port and handles each connection in a task of its own, so
 * that a slow request doesn't hold up the next. The constructor starts both the listener and the
 * accept loop, so BaseUrl can be used as soon as it returns. Each connection carries one request:
 * answer reads it whole, then either writes the refusal or forwards it to the target, and the
 * connection closes. The connection tasks share the refusal count, which the test reads from its
 * own thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Facetra.Tests.Admin;

/// <summary>
/// A loopback server in front of the development server: a request to one path is answered with a
/// fixed refusal, every other request is passed on and its reply passed back.
/// </summary>
internal sealed class RefusingServer : IDisposable
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly string target, refusedPath, refusal;
    private int refused;

    public RefusingServer(string target, string refusedPath, string refusal)
    {
        // The request path brings its own leading slash; a trailing one kept here would double it.
        this.target = target.TrimEnd('/');
        this.refusedPath = refusedPath;
        this.refusal = refusal;
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(serve);
    }

    public string BaseUrl { get; }

    /// <summary>How many requests were refused.</summary>
    public int Refused => Volatile.Read(ref refused);

    private async Task serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            // Dispose ends a waiting accept with an exception, which is how this loop finishes.
            try { tcp = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (tcp)
                {
                    // A client that hangs up in the middle of an exchange ends only its own
                    // connection.
                    try { await answer(tcp.GetStream()); }
                    catch (IOException) { }
                }
            });
        }
    }

    private async Task answer(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[65536];
        int headEnd;
        // The head, then as much body as it declares.
        while ((headEnd = indexOfBlankLine(seen)) < 0)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            seen.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(seen.GetRange(0, headEnd).ToArray());
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        string method = parts[0], path = parts[1], contentType = "application/x-www-form-urlencoded";
        int length = 0;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value);
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
        }
        // The 4 is the blank line's "\r\n\r\n": with headEnd 100 and length 20, reading goes on
        // until 124 bytes are in.
        while (seen.Count - headEnd - 4 < length)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return;
            seen.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var body = seen.GetRange(headEnd + 4, length).ToArray();
        int status = 200;
        byte[] reply;
        string replyType = "application/json";
        // The path is compared whole and case-sensitively, query string included. A refusal goes
        // out with status 200, so only its body tells the client.
        if (path == refusedPath)
        {
            Interlocked.Increment(ref refused);
            reply = Encoding.UTF8.GetBytes(refusal);
        }
        else
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), target + path);
            if (method != "GET")
            {
                // Of the request's headers only the content type is passed on.
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            using var passed = await client.SendAsync(request);
            status = (int)passed.StatusCode;
            reply = await passed.Content.ReadAsByteArrayAsync();
            replyType = passed.Content.Headers.ContentType?.ToString() ?? replyType;
        }
        var replyHead = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " " + (status == 200 ? "OK" : "Passed") + "\r\nContent-Type: " + replyType
            + "\r\nContent-Length: " + reply.Length + "\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(replyHead);
        await stream.WriteAsync(reply);
    }

    private static int indexOfBlankLine(List<byte> bytes)
    {
        // Searches from the start each time, so a blank line split between two reads is still
        // found.
        for (int i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
