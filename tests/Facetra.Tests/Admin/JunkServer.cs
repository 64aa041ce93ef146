/*
 * Gives a test an HTTP address whose reply body it chooses freely. The constructor starts
 * listening and leaves the accept loop to a background task, which serves each connection in a
 * task of its own: read one request, answer, close. Dispose ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Facetra.Tests.Admin;

/// <summary>A loopback HTTP listener that answers every request with the same body, or with its first half and a closed connection when told to cut it.</summary>
internal sealed class JunkServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; the real number is known only after Start, so
    /// BaseUrl is built after it.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public JunkServer(string body, bool cut = false)
    {
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(() => serve(body, cut));
    }

    public string BaseUrl { get; }

    private async Task serve(string body, bool cut)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var stream = client.GetStream();
                    var buffer = new byte[65536];
                    var seen = new StringBuilder();
                    // Reads the head and as much body as it declares.
                    while (true)
                    {
                        int n = await stream.ReadAsync(buffer);
                        // The client closed before its request was complete, so no answer is sent.
                        if (n == 0) return;
                        // ASCII decoding yields one character per byte, so text lengths can be
                        // compared with Content-Length.
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        var text = seen.ToString();
                        int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                        if (end < 0) continue;
                        var m = System.Text.RegularExpressions.Regex.Match(text, "Content-Length: *([0-9]+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
                        int length = m.Success ? int.Parse(m.Groups[1].Value) : 0;
                        // The 4 is the blank line's own length: with end at 100 and a declared 20,
                        // reading stops at 124 characters.
                        if (text.Length - end - 4 >= length) break;
                    }
                    // The length is that of the whole body even when it is cut: of 11 bytes 5 are
                    // sent, and the client sees the connection end early.
                    var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: " + bytes.Length + "\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(cut ? bytes.AsMemory(0, bytes.Length / 2) : bytes);
                }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling makes the pending accept throw, which is how the loop returns.
        stop.Cancel();
        listener.Stop();
    }
}
