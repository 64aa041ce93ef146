using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Facetra.Benchmarks.Cloud;

/// <summary>
/// Whether a designer gets in while one address holds the development server's doors: first while
/// that address holds as many idle connections as it can open (reopening each one the server
/// closes), then while 300 bodies from it, each announcing 8 MB, come at about 32 KB a second. Each
/// time a designer at another address tries 20 times a load and an upload of 200 KB; printed are the
/// loads answered within a second and the uploads stored. Run with "--cloud-doors" after building
/// tools/Facetra.CloudServer in Release; "--server PATH" measures another build of it.
/// </summary>
public static class CloudServerDoors
{
    public const string Option = "--cloud-doors";

    private const string Form = "application/x-www-form-urlencoded";
    private const int Tries = 20;

    public static void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        int at = Array.IndexOf(args, "--server");
        var dll = (at >= 0 && at + 1 < args.Length ? args[at + 1] : CloudServerMemory.FindServer())
                  ?? throw new InvalidOperationException("build tools/Facetra.CloudServer in Release first");
        measure(dll, "as many idle connections as it can open", idleConnections);
        measure(dll, "300 slow bodies of 8 MB", slowBodies);
    }

    /// <summary>The peer's connections open just now.</summary>
    private sealed class Held
    {
        private int count;
        public int Count => Volatile.Read(ref count);
        public void Opened() => Interlocked.Increment(ref count);
        public void Closed() => Interlocked.Decrement(ref count);
    }

    private static void measure(string dll, string what, Func<Uri, CancellationToken, Held, Task> hold)
    {
        var (server, address, dir) = CloudServerMemory.StartServer(dll, []);
        using var stop = new CancellationTokenSource();
        var held = new Held();
        var holding = Task.Run(() => hold(new Uri(address), stop.Token, held));
        try
        {
            Blocking.Run(() => Task.Delay(5000));
            int answered = 0, stored = 0;
            long slowest = 0;
            var upload = "data=" + Uri.EscapeDataString("{\"data\":{\"artId\":\"\",\"TT\":\"" + new string('u', 200_000) + "\"},\"primaryKey\":\"artId\"}");
            var load = "data=" + Uri.EscapeDataString("{\"primaryKey\":\"artId\"}");
            for (int i = 0; i < Tries; i++)
            {
                // A new connection each time, as a tool that comes back later makes.
                using var designer = TestSupport.LoopbackPeer.From("127.0.0.5", TimeSpan.FromSeconds(10), fresh: true);
                var clock = Stopwatch.StartNew();
                try
                {
                    using var reply = Blocking.Run(() => designer.PostAsync(address + "/UserArtList", new StringContent(load, Encoding.ASCII, Form)));
                    _ = Blocking.Run(() => reply.Content.ReadAsByteArrayAsync());
                    if (reply.IsSuccessStatusCode && clock.ElapsedMilliseconds <= 1000) answered++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Not answered.
                }
                slowest = Math.Max(slowest, clock.ElapsedMilliseconds);
                try
                {
                    using var reply = Blocking.Run(() => designer.PostAsync(address + "/WriteUserArt", new StringContent(upload, Encoding.ASCII, Form)));
                    if (Blocking.Run(() => reply.Content.ReadAsStringAsync()).Contains("\"result\":0", StringComparison.Ordinal)) stored++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Not stored.
                }
                Blocking.Run(() => Task.Delay(250));
            }
            Console.WriteLine($"one address holding {what} ({held.Count} open on its side at the end): a designer's load answered within 1 s " +
                              $"{answered} of {Tries} (slowest {slowest} ms), its 200 KB upload stored {stored} of {Tries}");
        }
        finally
        {
            stop.Cancel();
            try
            {
                Blocking.Run(() => holding, TimeSpan.FromMinutes(1));
            }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException)
            {
                // Stopped.
            }
            CloudServerMemory.StopServer(server, dir);
        }
    }

    private static Socket socketFrom(string from)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        return socket;
    }

    // 5,000 connections from one address, each opened again once the server closes it.
    private static Task idleConnections(Uri server, CancellationToken stop, Held held) => Task.WhenAll(Enumerable.Range(0, 5000).Select(async _ =>
    {
        var buffer = new byte[16];
        while (!stop.IsCancellationRequested)
        {
            using var socket = socketFrom("127.0.0.2");
            try
            {
                await socket.ConnectAsync(server.Host, server.Port, stop);
                held.Opened();
                try
                {
                    while (await socket.ReceiveAsync(buffer, stop) > 0)
                    {
                        // Nothing is sent; whatever comes is read past.
                    }
                }
                finally
                {
                    held.Closed();
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // Closed or refused: opened again.
            }
        }
    }));

    // 300 bodies from one address, each announcing 8 MB and sending about 32 KB a second, sent again once dropped.
    private static Task slowBodies(Uri server, CancellationToken stop, Held held) => Task.WhenAll(Enumerable.Range(0, 300).Select(async _ =>
    {
        var piece = Encoding.ASCII.GetBytes(new string('x', 3200));
        var head = Encoding.ASCII.GetBytes($"POST /WriteUserArt HTTP/1.1\r\nHost: {server.Authority}\r\nContent-Type: {Form}\r\nContent-Length: 8000000\r\n\r\ndata=%7B");
        while (!stop.IsCancellationRequested)
        {
            using var socket = socketFrom("127.0.0.3");
            try
            {
                await socket.ConnectAsync(server.Host, server.Port, stop);
                held.Opened();
                try
                {
                    await socket.SendAsync(head, stop);
                    while (!stop.IsCancellationRequested)
                    {
                        await socket.SendAsync(piece, stop);
                        await Task.Delay(100, stop);
                        if (socket.Poll(0, SelectMode.SelectRead)) break;
                    }
                }
                finally
                {
                    held.Closed();
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // Dropped: sent again.
            }
        }
    }));
}
