/*
 * Puts two ratios on the development server's speed, with the servers run inside this process and
 * called over HTTP on loopback. Run shares one HttpClient between compareLoads and compareWrites,
 * one after the other. Both start servers over databases in a temporary folder, have rate drive
 * the clients against one address at a time, divide the two rates of each pair and return the
 * median ratio. The servers of a comparison must stop before its folder goes, which the order of
 * the using declarations sees to.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Facetra.Benchmarks.Cloud;

/// <summary>
/// The development server's request rates, 16 clients on loopback, each run a few seconds, in
/// interleaved pairs so that the machine's load falls on both sides alike (the median pair counts):
/// loads of a 5-row table against a minimal ASP.NET Core endpoint doing the same select over SQLite
/// (its rows put in by the same insert), and uploads of new 2 KB arts into a table of 6,000 rows
/// (12 MB) against uploads into an empty one. Both ratios should be at least 0.8; the process
/// ends with code 1 when one is not. The server logs at Warning, as it runs when nothing goes wrong.
/// Run with "--cloud-speed" in Release.
/// </summary>
public static class CloudServerSpeed
{
    public const string Option = "--cloud-speed";

    /// <summary>
    /// An odd number of pairs gives a true middle ratio. LargeRows times RecordBytes is the 12 MB
    /// that fill puts in.
    /// </summary>
    private const int Clients = 16, Pairs = 9, LargeRows = 6000, RecordBytes = 2000;
    private const double Least = 0.8;
    /// <summary>
    /// Both times apply to each side of a pair: 9 pairs of two sides at 2.5 s make about 45 s a
    /// comparison, besides the starts and fills, well inside the ten minutes Run allows.
    /// </summary>
    private static readonly TimeSpan warmUp = TimeSpan.FromSeconds(0.5), run = TimeSpan.FromSeconds(2);
    private const string Form = "application/x-www-form-urlencoded";

    public static void Run()
    {
        using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { Timeout = TimeSpan.FromSeconds(60) };
        var loads = Blocking.Run(() => compareLoads(http), TimeSpan.FromMinutes(10));
        var writes = Blocking.Run(() => compareWrites(http), TimeSpan.FromMinutes(10));
        // A median of NaN (0 / 0, neither side answering as expected) compares false and so counts
        // as not held.
        bool held = loads >= Least && writes >= Least;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"loads of a 5-row table: {loads:0.00} of the minimal endpoint's rate; uploads into {LargeRows} rows: {writes:0.00} of those into an empty table " +
            $"(at least {Least} each: {(held ? "held" : "NOT held")})"));
        // Only the code is set, so the process still ends in its usual way; a run that holds
        // leaves the code as it was.
        if (!held) Environment.ExitCode = 1;
    }

    /// <summary>
    /// The title goes in unescaped, so it must hold nothing JSON would escape; the callers pass
    /// only letters, digits and spaces.
    /// </summary>
    private static string record(string title) => "{\"artId\":\"\",\"TT\":\"" + title + "\"}";

    /// <summary>
    /// The JSON is percent-encoded because a raw &amp; or + in it would be read as form syntax.
    /// </summary>
    private static HttpContent form(string json) => new StringContent("data=" + Uri.EscapeDataString(json), Encoding.UTF8, Form);

    /// <summary>
    /// Both endpoints get this same body; the minimal one parses it too, though its select takes
    /// nothing from it.
    /// </summary>
    private static readonly string loadRequest = "{\"primaryKey\":\"artId\"}";

    private static async Task<double> compareLoads(HttpClient http)
    {
        // Declared first and so disposed last, after both servers have stopped.
        using var dir = new Folder();
        await using var cloud = await startCloud(dir.Path("cloud.db"));
        await using var minimal = await Minimal.StartAsync(dir.Path("minimal.db"));
        // Sent one at a time, so both tables hold the same texts in the same order. A failing
        // status throws, as rates over tables of different sizes would mean nothing.
        for (int i = 0; i < 5; i++)
        {
            var text = record("row " + i + " " + new string('r', 150));
            (await http.PostAsync(cloud.BaseAddress + "/WriteUserArt", form("{\"data\":" + text + ",\"primaryKey\":\"artId\"}"))).EnsureSuccessStatusCode();
            (await http.PostAsync(minimal.Address + "/insert", form("{\"data\":" + text + ",\"primaryKey\":\"artId\"}"))).EnsureSuccessStatusCode();
        }
        string cloudLoad = cloud.BaseAddress + "/UserArtList", minimalLoad = minimal.Address + "/load";
        var ratios = new List<double>();
        Console.WriteLine($"Loads of a 5-row table, {Clients} clients, {run.TotalSeconds:0} s each (requests a second):");
        for (int p = 0; p < Pairs; p++)
        {
            // Each pair in the other order from the last, so that a load rising or falling meets both alike.
            double b = 0;
            if (p % 2 == 1) b = await rate(http, minimalLoad, _ => loadRequest, "\"data\":[");
            double a = await rate(http, cloudLoad, _ => loadRequest, "\"data\":[");
            if (p % 2 == 0) b = await rate(http, minimalLoad, _ => loadRequest, "\"data\":[");
            // Above 1 the server is the faster: 900 against 1,000 requests a second gives 0.90.
            ratios.Add(a / b);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pair {p + 1}: server {a:0}, minimal endpoint {b:0}, ratio {a / b:0.00}"));
        }
        return median(ratios);
    }

    private static async Task<double> compareWrites(HttpClient http)
    {
        // The number comes from the counter in rate and makes each title of a run different.
        var upload = (int n) => "{\"data\":" + record(n + " " + new string('w', RecordBytes)) + ",\"primaryKey\":\"artId\"}";
        var ratios = new List<double>();
        Console.WriteLine($"Uploads of new {RecordBytes / 1000} KB arts, {Clients} clients, {run.TotalSeconds:0} s each (requests a second):");
        for (int p = 0; p < Pairs; p++)
        {
            // A new folder for each pair, because a run leaves its uploads in the files; the next
            // pair starts again from LargeRows rows and from none.
            using var dir = new Folder();
            var db = dir.Path("large.db");
            // Made by the server, then filled as another program would, then opened again.
            await (await startCloud(db)).DisposeAsync();
            fill(db, LargeRows);
            // The server lives for one run only, so the two sides never compete, and its start
            // falls outside the time rate measures.
            async Task<double> uploads(string file)
            {
                await using var server = await startCloud(file);
                return await rate(http, server.BaseAddress + "/WriteUserArt", upload, "\"result\":0");
            }
            double large = 0;
            if (p % 2 == 1) large = await uploads(db);
            double empty = await uploads(dir.Path("empty.db"));
            if (p % 2 == 0) large = await uploads(db);
            ratios.Add(large / empty);
            // The file's size is read after the large run, not straight after the fill.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  pair {p + 1}: into an empty table {empty:0}, into {LargeRows} rows ({new FileInfo(db).Length / 1e6:0} MB file) {large:0}, ratio {large / empty:0.00}"));
        }
        return median(ratios);
    }

    /// <summary>
    /// Needs the user_art table, which the server's first start has made, and a database without
    /// these keys.
    /// </summary>
    private static void fill(string db, int rows)
    {
        // Without pooling, disposing the connection really closes the file before the server opens
        // it again.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        // One transaction spares a commit for each of the 6,000 rows; leaving before Commit rolls
        // them all back.
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO user_art (key, body) VALUES ($key, $body)";
        var key = cmd.Parameters.Add("$key", SqliteType.Text);
        var body = cmd.Parameters.Add("$body", SqliteType.Text);
        for (int i = 0; i < rows; i++)
        {
            // The same key goes into the column and into the body's artId: row 12 is seed12 in
            // both.
            key.Value = "seed" + i;
            body.Value = "{\"artId\":\"seed" + i + "\",\"TT\":\"" + new string('s', RecordBytes) + "\",\"ct\":1700000000,\"rv\":1}";
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    // Past the default table bound, so that no upload of a run is refused as the table is full.
    private static Task<CloudServer.CloudServer> startCloud(string db) =>
        CloudServer.CloudServer.StartAsync(new CloudServerOptions { Port = 0, DatabasePath = db, MaxReplyBytes = int.MaxValue, AdminPassword = "speed-only-7c" }, logging =>
        {
            logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
            logging.AddSimpleConsole(c => c.SingleLine = true);
        });

    /// <summary>Requests a second that <see cref="Clients"/> clients get answered, each sending its next once answered.</summary>
    private static async Task<double> rate(HttpClient http, string url, Func<int, string> body, string expected)
    {
        // Shared by all clients, and by warm-up and run, hence the Interlocked calls. The run's
        // numbers go on from the warm-up's, so no upload text comes twice against one server.
        int sent = 0, failed = 0;
        async Task<int> client(TimeSpan length)
        {
            int done = 0;
            var clock = Stopwatch.StartNew();
            // The time is checked only between requests, so a client's last one may end after the
            // length is over.
            while (clock.Elapsed < length)
            {
                using var reply = await http.PostAsync(url, form(body(Interlocked.Increment(ref sent))));
                var text = await reply.Content.ReadAsStringAsync();
                // The status alone is not enough: a reply without the expected text counts as
                // failed and adds nothing to the rate.
                if (reply.StatusCode == HttpStatusCode.OK && text.Contains(expected, StringComparison.Ordinal)) done++;
                else Interlocked.Increment(ref failed);
            }
            return done;
        }
        // These counts are dropped; the warm-up opens the connections and gets the code on both
        // sides compiled.
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => client(warmUp)));
        var timer = Stopwatch.StartNew();
        var counts = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => client(run)));
        // The time measured, not the nominal 2 s, since last requests run over: 20,000 answered in
        // 2.01 s make about 9,950 a second.
        double seconds = timer.Elapsed.TotalSeconds;
        // Includes failures of the warm-up.
        if (failed > 0) Console.WriteLine($"  ({failed} requests to {url} not answered as expected)");
        return counts.Sum() / seconds;
    }

    /// <summary>
    /// With nine values this takes index 4, four on either side. An even count would give the upper
    /// of the middle two, and an empty list throws.
    /// </summary>
    private static double median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private sealed class Folder : IDisposable
    {
        private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("facetra-cloud-speed");

        /// <summary>
        /// The method's name hides the framework's Path class here, hence the full name.
        /// </summary>
        public string Path(string name) => System.IO.Path.Combine(dir.FullName, name);

        public void Dispose() => dir.Delete(recursive: true);
    }

    /// <summary>
    /// The endpoint a developer would write first: the form read by the framework, one pooled SQLite
    /// connection a request, the insert and the select, no checks.
    /// </summary>
    private sealed class Minimal : IAsyncDisposable
    {
        private readonly WebApplication app;

        /// <summary>
        /// Private, as the address is known only once the app listens; StartAsync is the way in.
        /// </summary>
        private Minimal(WebApplication app, string address)
        {
            this.app = app;
            Address = address;
        }

        public string Address { get; }

        public static async Task<Minimal> StartAsync(string db)
        {
            // The empty builder brings no server, routing or logging, so the next lines add just
            // Kestrel and routing.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { EnvironmentName = Environments.Production });
            // Port 0 lets the system choose a free port, read back after the start.
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
            builder.Services.AddRoutingCore();
            var app = builder.Build();
            var text = new SqliteConnectionStringBuilder { DataSource = db, Pooling = true }.ToString();
            using (var c = new SqliteConnection(text))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // An INTEGER PRIMARY KEY is SQLite's own row id, so the load's ORDER BY seq gives
                // insertion order without a sort.
                cmd.CommandText = "CREATE TABLE IF NOT EXISTS t (seq INTEGER PRIMARY KEY, key TEXT NOT NULL UNIQUE, body TEXT NOT NULL)";
                cmd.ExecuteNonQuery();
            }
            app.MapPost("/insert", async ctx =>
            {
                var data = (await ctx.Request.ReadFormAsync())["data"].ToString();
                using var doc = JsonDocument.Parse(data);
                var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                using (var c = new SqliteConnection(text))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "INSERT INTO t (key, body) VALUES ($key, $body)";
                    cmd.Parameters.AddWithValue("$key", key);
                    // The record is stored as it was sent, its artId still empty; the new key
                    // stands only in the key column and the reply.
                    cmd.Parameters.AddWithValue("$body", doc.RootElement.GetProperty("data").GetRawText());
                    cmd.ExecuteNonQuery();
                }
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync("{\"result\":0,\"artId\":\"" + key + "\"}");
            });
            app.MapPost("/load", async ctx =>
            {
                var data = (await ctx.Request.ReadFormAsync())["data"].ToString();
                using var doc = JsonDocument.Parse(data);
                // Opens with the very text compareLoads looks for in a reply.
                var reply = new StringBuilder("{\"data\":[");
                using (var c = new SqliteConnection(text))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT body FROM t ORDER BY seq";
                    using var reader = cmd.ExecuteReader();
                    // Stored bodies are joined as text, not parsed again, with a comma before all
                    // but the first; an empty table gives an empty array.
                    for (int i = 0; reader.Read(); i++) reply.Append(i > 0 ? "," : "").Append(reader.GetString(0));
                }
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(reply.Append("]}").ToString());
            });
            await app.StartAsync();
            // Must follow StartAsync, as only then does the feature hold the port really bound.
            // The slash is trimmed because callers append paths that begin with one.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            return new Minimal(app, address);
        }

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
