using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Facetra.Benchmarks.Cloud;

/// <summary>
/// The development server's peak memory, measured from outside: for each kind of upload, a server
/// in a process of its own over a fresh database takes 16 uploads of the largest body it accepts
/// at once (a plain text, about four million numbers, a text of raw control bytes; a table bound
/// they all fit), then a load of the table they made; last, 200 uploads at once within the
/// default bounds; then 32 order writes with a wrong password around a record of several hundred
/// thousand member names, 32 multipart uploads (refused), and 32 slow readers of a 16 MiB table
/// beside a fresh load; then 150 loads of a 15 MB table on sockets never read, with a write between
/// each two (refused as stale, or stored), from one address and from 150. Prints the replies'
/// statuses and the server's peak resident size for each step. Run with "--cloud-memory" after
/// building tools/Facetra.CloudServer; "--readers" runs the last steps only, and "--server PATH"
/// measures another build of the server.
/// </summary>
public static class CloudServerMemory
{
    public const string Option = "--cloud-memory";

    // The server's default --max-request-bytes.
    private const int MaxBody = 8 * 1024 * 1024;

    public static void Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        int at = Array.IndexOf(args, "--server");
        var dll = (at >= 0 && at + 1 < args.Length ? args[at + 1] : FindServer()) ?? throw new InvalidOperationException("build tools/Facetra.CloudServer in Release first");
        if (args.Contains("--readers"))
        {
            readersBetweenWrites(dll);
            return;
        }
        // A table as large as the uploads make, so that each is stored, not refused as the table is full.
        string[] large = ["--max-reply-bytes", "2147483647"];
        measure(dll, "a plain text", 16, upload((byte)'x'), large);
        measure(dll, "about 4 million numbers", 16, numbers(), large);
        measure(dll, "raw control bytes", 16, upload(0x01), large);
        // As many raw control bytes as fit the largest body once each is escaped to six bytes.
        measure(dll, "raw control bytes that fit once escaped", 16, upload(0x01, MaxBody / 6), large);
        measure(dll, "a plain text", 200, upload((byte)'x', 7_900_000), []);
        measure(dll, "an order write with a wrong password and " + MemberCount + " member names", 32, wrongPassword(), large, "/WriteStaticArtOrders");
        measure(dll, "a plain text as a multipart form", 32, multipart(), large, contentType: "multipart/form-data; boundary=b");
        slowReaders(dll);
        readersBetweenWrites(dll);
    }

    private static void readersBetweenWrites(string dll)
    {
        foreach (var stored in new[] { false, true })
            foreach (var manyPeers in new[] { false, true })
                readersBetweenWrites(dll, stored, manyPeers);
    }

    /// <summary>
    /// 75 dioramas of 200 KB; then 150 times a write (refused as stale, or a small diorama stored)
    /// followed by a load on a socket whose 2 KB receive buffer is never read, from one address or
    /// each from its own; then a fresh load from another address.
    /// </summary>
    private static void readersBetweenWrites(string dll, bool stored, bool manyPeers)
    {
        var (server, address, dir) = StartServer(dll, []);
        var readers = new List<System.Net.Sockets.TcpClient>();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            HttpResponseMessage post(string path, string json)
            {
                using var content = new StringContent("data=" + Uri.EscapeDataString(json), Encoding.ASCII, "application/x-www-form-urlencoded");
                return Blocking.Run(() => http.PostAsync(address + path, content));
            }
            for (int i = 0; i < 75; i++)
                post("/WriteUserDiorama", "{\"data\":{\"dioId\":\"\",\"TT\":\"" + new string((char)('a' + i % 26), 200_000) + "\"},\"primaryKey\":\"dioId\"}").Dispose();
            resetPeak(server.Id);
            long before = status(server.Id, "VmRSS") / 1024;
            var uri = new Uri(address);
            var load = "data=" + Uri.EscapeDataString("{\"primaryKey\":\"dioId\"}");
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < 150; i++)
            {
                var write = stored ? "{\"data\":{\"dioId\":\"\",\"TT\":\"n\"},\"primaryKey\":\"dioId\"}" : "{\"data\":{\"dioId\":\"tick\",\"rv\":99},\"primaryKey\":\"dioId\"}";
                post("/WriteUserDiorama", write).Dispose();
                var from = manyPeers ? System.Net.IPAddress.Parse(TestSupport.LoopbackPeer.Loopback(i)) : System.Net.IPAddress.Loopback;
                var c = new System.Net.Sockets.TcpClient(new System.Net.IPEndPoint(from, 0)) { ReceiveBufferSize = 2048 };
                c.Connect(uri.Host, uri.Port);
                readers.Add(c);
                c.GetStream().Write(Encoding.ASCII.GetBytes($"POST /UserDioramaList HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {load.Length}\r\n\r\n{load}"));
            }
            long opened = clock.ElapsedMilliseconds;
            Blocking.Run(() => Task.Delay(5000));
            using var designer = TestSupport.LoopbackPeer.From("127.0.0.9", TimeSpan.FromMinutes(2));
            var fresh = Stopwatch.StartNew();
            using var content = new StringContent(load, Encoding.ASCII, "application/x-www-form-urlencoded");
            using var reply = Blocking.Run(() => designer.PostAsync(address + "/UserDioramaList", content));
            long bytes = Blocking.Run(() => reply.Content.ReadAsByteArrayAsync()).Length;
            Console.WriteLine($"150 loads of a {bytes / 1e6:0.0} MB table never read, each after a write {(stored ? "stored" : "refused as stale")}, " +
                              $"from {(manyPeers ? "150 addresses" : "one address")} (opened in {opened} ms): server peak {status(server.Id, "VmHWM") / 1024} MB " +
                              $"(resident {before} MB before them); another address's load {(int)reply.StatusCode} in {fresh.ElapsedMilliseconds} ms");
        }
        finally
        {
            foreach (var c in readers) c.Dispose();
            StopServer(server, dir);
        }
    }

    private const int MemberCount = 700_000;

    // The password last, so a reader looking for it goes past every name first.
    private static byte[] wrongPassword()
    {
        var json = new StringBuilder("{\"data\":[{\"id\":\"\",\"order\":1");
        for (int i = 0; i < MemberCount; i++) json.Append(",\"").Append(i.ToString("x", CultureInfo.InvariantCulture)).Append("\":1");
        json.Append("}],\"primaryKey\":\"id\",\"password\":\"wrong\"}");
        return form(json.ToString(), [], "");
    }

    private static byte[] multipart()
    {
        var head = Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{\"data\":{\"artId\":\"\",\"title\":\"");
        var tail = Encoding.ASCII.GetBytes("\"},\"primaryKey\":\"artId\"}\r\n--b--\r\n");
        return [.. head, .. Enumerable.Repeat((byte)'x', MaxBody - 100 - head.Length - tail.Length), .. tail];
    }

    internal static (Process Server, string Address, DirectoryInfo Folder) StartServer(string dll, string[] options)
    {
        var dir = Directory.CreateTempSubdirectory("facetra-cloud-memory");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["FACETRA_ADMIN_PASSWORD"] = "bench-" + Guid.NewGuid().ToString("N");
        foreach (var a in new[] { dll, "--port", "0", "--db", Path.Combine(dir.FullName, "cloud.db") }.Concat(options)) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        string? address = null;
        for (string? line; address == null && (line = server.StandardOutput.ReadLine()) != null;)
        {
            int at = line.IndexOf("cloud functions at ", StringComparison.Ordinal);
            if (at >= 0) address = line[(at + 19)..].Split(',')[0];
        }
        if (address == null) throw new InvalidOperationException("the server did not start");
        _ = server.StandardOutput.ReadToEndAsync();
        _ = server.StandardError.ReadToEndAsync();
        return (server, address, dir);
    }

    internal static void StopServer(Process server, DirectoryInfo dir)
    {
        server.Kill();
        server.WaitForExit(TimeSpan.FromSeconds(30));
        server.Dispose();
        dir.Delete(recursive: true);
    }

    /// <summary>32 loads of a 16 MiB table whose replies are read at about 2 KB a second, and a fresh load beside them.</summary>
    private static void slowReaders(string dll)
    {
        var (server, address, dir) = StartServer(dll, ["--reply-seconds", "600"]);
        using var stop = new CancellationTokenSource();
        var readers = new List<System.Net.Sockets.TcpClient>();
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            for (int i = 0; i < 2; i++)
            {
                using var content = new ByteArrayContent(upload((byte)('a' + i), 8_000_000));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                using var stored = Blocking.Run(() => http.PostAsync(address + "/WriteUserArt", content));
            }
            resetPeak(server.Id);
            long before = status(server.Id, "VmRSS") / 1024;
            var uri = new Uri(address);
            var load = "data=" + Uri.EscapeDataString("{\"primaryKey\":\"artId\"}");
            for (int i = 0; i < 32; i++)
            {
                var c = new System.Net.Sockets.TcpClient { ReceiveBufferSize = 1024 };
                c.Connect(uri.Host, uri.Port);
                readers.Add(c);
                var stream = c.GetStream();
                stream.Write(Encoding.ASCII.GetBytes($"POST /UserArtList HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {load.Length}\r\n\r\n{load}"));
                _ = Task.Run(async () =>
                {
                    var buffer = new byte[1024];
                    try
                    {
                        while (await stream.ReadAsync(buffer, stop.Token) > 0) await Task.Delay(500, stop.Token);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
                    {
                        // Stopped.
                    }
                });
            }
            Blocking.Run(() => Task.Delay(5000));
            var clock = Stopwatch.StartNew();
            using var fresh = new StringContent(load, Encoding.ASCII, "application/x-www-form-urlencoded");
            using var reply = Blocking.Run(() => http.PostAsync(address + "/UserArtList", fresh));
            long bytes = Blocking.Run(() => reply.Content.ReadAsByteArrayAsync()).Length;
            Console.WriteLine($"32 slow readers of a {bytes / 1e6:0.0} MB table: a fresh load {(int)reply.StatusCode} in {clock.ElapsedMilliseconds} ms; " +
                              $"server peak {status(server.Id, "VmHWM") / 1024} MB (resident {before} MB before them)");
        }
        finally
        {
            stop.Cancel();
            foreach (var c in readers) c.Dispose();
            StopServer(server, dir);
        }
    }

    // The form as the game sends it, the JSON's characters left as they are where a form allows.
    private static byte[] form(string head, byte[] middle, string tail)
    {
        var h = Encoding.ASCII.GetBytes("data=" + head);
        var t = Encoding.ASCII.GetBytes(tail);
        return [.. h, .. middle, .. t];
    }

    private static byte[] upload(byte fill, int size = MaxBody)
    {
        const string head = "{\"data\":{\"artId\":\"\",\"title\":\"", tail = "\"},\"primaryKey\":\"artId\"}";
        return form(head, Enumerable.Repeat(fill, size - 5 - head.Length - tail.Length).ToArray(), tail);
    }

    private static byte[] numbers()
    {
        const string head = "{\"data\":{\"artId\":\"\",\"cells\":[0", tail = "]},\"primaryKey\":\"artId\"}";
        int count = (MaxBody - 5 - head.Length - tail.Length) / 2;
        var middle = new byte[count * 2];
        for (int i = 0; i < middle.Length; i += 2) (middle[i], middle[i + 1]) = ((byte)',', (byte)'7');
        return form(head, middle, tail);
    }

    private static void measure(string dll, string kind, int count, byte[] body, string[] options, string path = "/WriteUserArt",
        string contentType = "application/x-www-form-urlencoded")
    {
        var (server, address, dir) = StartServer(dll, options);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            long start = status(server.Id, "VmRSS") / 1024;

            resetPeak(server.Id);
            var replies = Blocking.Run(() => Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
            {
                using var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", contentType);
                try
                {
                    using var reply = await http.PostAsync(address + path, content);
                    var text = await reply.Content.ReadAsStringAsync();
                    return (int)reply.StatusCode + (text.Contains("\"result\":0", StringComparison.Ordinal) ? " stored" : " refused");
                }
                catch (HttpRequestException e) { return e.GetType().Name; }
            })));
            Console.WriteLine($"{count} uploads of {kind} ({body.Length / 1e6:0.0} MB) at once: {counted(replies)}; " +
                              $"server peak {status(server.Id, "VmHWM") / 1024} MB (resident {start} MB at the start)");

            resetPeak(server.Id);
            long before = status(server.Id, "VmRSS") / 1024;
            using var load = new StringContent("data=" + Uri.EscapeDataString("{\"primaryKey\":\"artId\"}"), Encoding.ASCII, "application/x-www-form-urlencoded");
            using var loaded = Blocking.Run(() => http.PostAsync(address + "/UserArtList", load));
            long bytes = Blocking.Run(() => loaded.Content.ReadAsByteArrayAsync()).Length;
            Console.WriteLine($"  then a load of the table ({new FileInfo(Path.Combine(dir.FullName, "cloud.db")).Length / 1e6:0} MB database): " +
                              $"{(int)loaded.StatusCode}, {bytes / 1e6:0.0} MB sent; server peak {status(server.Id, "VmHWM") / 1024} MB, resident {before} MB before it");
        }
        finally
        {
            StopServer(server, dir);
        }
    }

    private static string counted(IEnumerable<string> statuses) =>
        string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Count()} x {g.Key}"));

    internal static string? FindServer()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "tools", "Facetra.CloudServer", "bin", "Release", "net10.0", "Facetra.CloudServer.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    // The high-water mark of a process starts again at its resident size.
    private static void resetPeak(int pid) => File.WriteAllText($"/proc/{pid}/clear_refs", "5");

    private static long status(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }
}
