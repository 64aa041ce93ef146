using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A loopback HTTP proxy in front of a real server: each request goes to the server whole, one per
/// connection, and its reply comes back whole, or, for a request that <see cref="Cuts"/> picks, with
/// its head and the first half of its body only before the connection closes, as a proxy that
/// breaks down in the middle of a reply. The server has stored whatever the request wrote by then.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Uri target;
    private readonly List<string> paths = new();
    private readonly List<string> cut = new();

    /// <param name="target">The server's base address, http on loopback.</param>
    public CuttingProxy(string target)
    {
        this.target = new Uri(target);
        listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(serve);
    }

    /// <summary>The address the tool is pointed at instead of the server's.</summary>
    public string BaseUrl { get; }

    /// <summary>Which requests have their replies cut, by the request's path; none by default.</summary>
    public Func<string, bool> Cuts { get; set; } = _ => false;

    /// <summary>
    /// Runs before a request is passed on, given its path: what another program does on the server
    /// just before the request reaches it. None by default.
    /// </summary>
    public Func<string, Task>? BeforePassing { get; set; }

    /// <summary>Cuts the replies of the next <paramref name="count"/> requests whose path ends with the text.</summary>
    public void CutNext(string pathEnd, int count = 1)
    {
        int left = count;
        Cuts = path =>
        {
            if (left <= 0 || !path.EndsWith(pathEnd, StringComparison.Ordinal)) return false;
            left--;
            return true;
        };
    }

    /// <summary>
    /// Holds requests whose path ends with the text on their way to the server (the first only, or
    /// every one) until the hold is let go or two minutes pass: a reply that does not come in time.
    /// </summary>
    public Hold HoldOnTheWay(string pathEnd, bool firstOnly = true)
    {
        var hold = new Hold();
        BeforePassing = path => path.EndsWith(pathEnd, StringComparison.Ordinal) && (Interlocked.Exchange(ref hold.taken, 1) == 0 || !firstOnly)
            ? Task.Run(() => hold.Released.Wait(TimeSpan.FromMinutes(2))) : Task.CompletedTask;
        return hold;
    }

    /// <summary>Requests held on their way (see <see cref="HoldOnTheWay"/>).</summary>
    public sealed class Hold : IDisposable
    {
        internal int taken;
        internal readonly ManualResetEventSlim Released = new();

        /// <summary>Whether a request has reached the hold.</summary>
        public bool Holding => Volatile.Read(ref taken) == 1;

        /// <summary>Lets what is held, and whatever comes later, go on to the server.</summary>
        public void Release() => Released.Set();

        public void Dispose() => Released.Dispose();
    }

    /// <summary>The paths of the requests passed on, in the order they came.</summary>
    public IReadOnlyList<string> Paths
    {
        get { lock (paths) return paths.ToList(); }
    }

    private readonly List<string> answered = new();

    /// <summary>The paths of the requests the server answered, whole, in the order its replies came.</summary>
    public IReadOnlyList<string> AnsweredPaths
    {
        get { lock (paths) return answered.ToList(); }
    }

    /// <summary>The paths of the requests whose replies were cut.</summary>
    public IReadOnlyList<string> CutPaths
    {
        get { lock (paths) return cut.ToList(); }
    }

    private async Task serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => pass(client));
        }
    }

    private async Task pass(TcpClient client)
    {
        using (client)
        {
            try
            {
                var from = client.GetStream();
                var request = await readRequest(from);
                if (request == null) return;
                var (head, body, path) = request.Value;
                bool cutting;
                lock (paths)
                {
                    paths.Add(path);
                    cutting = Cuts(path);
                    if (cutting) cut.Add(path);
                }
                if (BeforePassing is { } before) await before(path);
                using var server = new TcpClient();
                await server.ConnectAsync(target.Host, target.Port, stop.Token);
                var to = server.GetStream();
                // One request per connection: the server closes it after its reply, which is then read to its end.
                await to.WriteAsync(Encoding.ASCII.GetBytes(closing(head)), stop.Token);
                await to.WriteAsync(body, stop.Token);
                using var reply = new MemoryStream();
                await to.CopyToAsync(reply, stop.Token);
                lock (paths) answered.Add(path);
                var bytes = reply.ToArray();
                int bodyAt = indexOf(bytes, "\r\n\r\n"u8) + 4;
                if (bodyAt < 4) bodyAt = bytes.Length;
                int send = cutting ? bodyAt + (bytes.Length - bodyAt) / 2 : bytes.Length;
                await from.WriteAsync(bytes.AsMemory(0, send), stop.Token);
                await from.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A client or server gone midway: the connection just ends.
            }
        }
    }

    // The head (up to the blank line) and as much body as it declares; null when the client went first.
    private static async Task<(string Head, byte[] Body, string Path)?> readRequest(NetworkStream stream)
    {
        var seen = new MemoryStream();
        var buffer = new byte[65536];
        while (true)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) return null;
            seen.Write(buffer, 0, n);
            var bytes = seen.ToArray();
            int end = indexOf(bytes, "\r\n\r\n"u8);
            if (end < 0) continue;
            var head = Encoding.ASCII.GetString(bytes, 0, end + 4);
            var m = System.Text.RegularExpressions.Regex.Match(head, "\r\nContent-Length: *([0-9]+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
            int length = m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
            if (bytes.Length - end - 4 < length) continue;
            var path = head.Split(' ', 3) is [_, var p, _] ? p : "";
            return (head, bytes.AsSpan(end + 4, length).ToArray(), path);
        }
    }

    // The head with "Connection: close" in place of any connection header the client sent.
    private static string closing(string head)
    {
        var lines = head[..^4].Split("\r\n").Where(l => !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase));
        return string.Join("\r\n", lines) + "\r\nConnection: close\r\n\r\n";
    }

    private static int indexOf(byte[] bytes, ReadOnlySpan<byte> what) => bytes.AsSpan().IndexOf(what);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
