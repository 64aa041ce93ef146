using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Facetra.Benchmarks.Cloud;

/// <summary>
/// The development server's peak memory, measured from outside: the server in a process of its
/// own over a fresh database, 200 uploads of an art of 7.9 MB sent at once, then a load of the
/// table they made. Prints the replies' statuses and the server's peak resident size for each
/// step. Run with "--cloud-memory" after building tools/Facetra.CloudServer.
/// </summary>
public static class CloudServerMemory
{
    public const string Option = "--cloud-memory";

    public static void Run()
    {
        Log.ConsoleEnabled = false;
        var dll = findServer() ?? throw new InvalidOperationException("build tools/Facetra.CloudServer in Release first");
        var dir = Directory.CreateTempSubdirectory("facetra-cloud-memory");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", "0", "--db", Path.Combine(dir.FullName, "cloud.db") }) info.ArgumentList.Add(a);
        using var server = Process.Start(info)!;
        try
        {
            string? address = null;
            for (string? line; address == null && (line = server.StandardOutput.ReadLine()) != null;)
            {
                int at = line.IndexOf("cloud functions at ", StringComparison.Ordinal);
                if (at >= 0) address = line[(at + 19)..].Split(',')[0];
            }
            if (address == null) throw new InvalidOperationException("the server did not start");
            _ = server.StandardOutput.ReadToEndAsync();
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
            Console.WriteLine($"server at {address}, start: {status(server.Id, "VmRSS") / 1024} MB resident");

            var json = "{\"data\":{\"artId\":\"\",\"title\":\"" + new string('x', 7_900_000) + "\"},\"primaryKey\":\"artId\"}";
            var body = Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(json));
            resetPeak(server.Id);
            var statuses = Blocking.Run(() => Task.WhenAll(Enumerable.Range(0, 200).Select(async _ =>
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
                try
                {
                    using var reply = await http.PostAsync(address + "/WriteUserArt", content);
                    return ((int)reply.StatusCode).ToString(CultureInfo.InvariantCulture);
                }
                catch (HttpRequestException e) { return e.GetType().Name; }
            })));
            Console.WriteLine($"200 uploads of {body.Length / 1e6:0.0} MB at once: {counted(statuses)}; server peak {status(server.Id, "VmHWM") / 1024} MB");

            resetPeak(server.Id);
            long before = status(server.Id, "VmRSS") / 1024;
            using var load = new StringContent("data=" + Uri.EscapeDataString("{\"primaryKey\":\"artId\"}"), Encoding.ASCII, "application/x-www-form-urlencoded");
            using var loaded = Blocking.Run(() => http.PostAsync(address + "/UserArtList", load));
            long bytes = Blocking.Run(() => loaded.Content.ReadAsByteArrayAsync()).Length;
            Console.WriteLine($"a load of the table ({new FileInfo(Path.Combine(dir.FullName, "cloud.db")).Length / 1e6:0} MB database): {(int)loaded.StatusCode}, {bytes / 1e6:0.0} MB sent; server peak {status(server.Id, "VmHWM") / 1024} MB, resident {before} MB before it");
        }
        finally
        {
            server.Kill();
            server.WaitForExit(TimeSpan.FromSeconds(30));
            dir.Delete(recursive: true);
        }
    }

    private static string counted(IEnumerable<string> statuses) =>
        string.Join(", ", statuses.GroupBy(s => s).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Count()} x {g.Key}"));

    private static string? findServer()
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
