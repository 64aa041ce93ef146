using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TestSupport;

namespace ZelLib.Tests.DB;

/// <summary>
/// A table server on 127.0.0.1 that speaks the web-table protocol: a POST form with one field
/// "data" (a JSON request, optionally AES-encrypted), JSON replies with "result" and the keys.
/// It reads requests with System.Text.Json, independently of the data store's own reader.
/// Paths: /load /send /sends /delete /refuse /stale /stales /staledelete /drop /slow /garbage /page /status500, and GET /sync;
/// /large and /largechunked answer <see cref="LargeReplyBytes"/> bytes, with and without a length.
/// </summary>
public sealed class LoopbackTableServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Thread thread;
    private readonly object gate = new();
    private readonly List<(string Key, string Json)> rows = new();
    private int nextId;

    public LoopbackTableServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        thread = new Thread(serve) { IsBackground = true };
        thread.Start();
        startDropper();
    }

    public int Port { get; }

    /// <summary>The address of a path; "drop" goes to a socket that closes every connection unanswered.</summary>
    public string Url(string path) => path == "drop" ? $"http://127.0.0.1:{dropPort}/drop" : $"http://127.0.0.1:{Port}/{path}";

    private TcpListener? dropper;
    private int dropPort;

    private void startDropper()
    {
        dropper = new TcpListener(IPAddress.Loopback, 0);
        dropper.Start();
        dropPort = ((IPEndPoint)dropper.LocalEndpoint).Port;
        var thread = new Thread(() =>
        {
            while (true)
            {
                Socket s;
                try { s = dropper.AcceptSocket(); }
                catch (Exception) { return; }
                lock (gate) Requests++;
                try
                {
                    var buf = new byte[4096];
                    s.ReceiveTimeout = 500;
                    try { s.Receive(buf); } catch (SocketException) { }
                    s.LingerState = new LingerOption(true, 0);
                    s.Close();
                }
                // The client may already have gone.
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        });
        thread.IsBackground = true;
        thread.Start();
    }

    /// <summary>Key and IV of the encrypted replies and requests; null for plain text.</summary>
    public (string Key, string Iv)? Cipher { get; set; }

    public string SyncReply { get; set; } = "{\"data\":[]}";

    /// <summary>The revision /stale, /stales and /staledelete say the server holds (the first record's; the others' are 0, gone).</summary>
    public int StaleRevision { get; set; } = 7;

    /// <summary>The "result" /stale and /stales refuse with: 4 changed, or 8, said as a late earlier send.</summary>
    public int StaleResult { get; set; } = 4;

    public long LargeReplyBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Set once the client stopped taking a large reply before its end.</summary>
    public ManualResetEventSlim LargeReplyCutShort { get; } = new();

    /// <summary>The decrypted "data" field of the last request.</summary>
    public string LastRequest { get; private set; } = "";
    /// <summary>The upload-key header of the last request with a body; empty for none.</summary>
    public string LastUploadHeader { get; private set; } = "";
    public int Requests { get; private set; }

    public void AddRow(string key, string json)
    {
        lock (gate) rows.Add((key, json));
    }

    public string[] Keys { get { lock (gate) return rows.Select(r => r.Key).ToArray(); } }

    private void serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = listener.GetContext(); }
            catch (Exception) { return; }
            ThreadPool.QueueUserWorkItem(_ => handle(ctx));
        }
    }

    private void handle(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath.Trim('/');
            lock (gate) Requests++;
            if (path == "slow") { RealTime.Pause(3000); reply(ctx, "{\"result\":0}"); return; }
            if (path == "status500") { ctx.Response.StatusCode = 500; reply(ctx, "{}"); return; }
            if (path == "sync") { reply(ctx, SyncReply, plain: true); return; }
            if (path == "large" || path == "largechunked") { replyLarge(ctx, chunked: path == "largechunked"); return; }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = Engine.Blocking.Run(() => reader.ReadToEndAsync());
            var field = body.Split('&').Select(p => p.Split('=', 2)).Single(p => p[0] == "data");
            var data = WebUtility.UrlDecode(field[1]);
            if (Cipher is { } c) data = Decrypt(data, c.Key, c.Iv);
            LastRequest = data;
            LastUploadHeader = ctx.Request.Headers[ZelDB.Storage.WebStorage.UPLOAD_KEY_HEADER] ?? "";
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            var pk = root.GetProperty("primaryKey").GetString()!;
            switch (path)
            {
                case "load":
                    lock (gate) reply(ctx, "{\"served\":" + rows.Count + ",\"data\":[" + string.Join(",", rows.Select(r => r.Json)) + "]}");
                    break;
                case "send":
                    reply(ctx, "{\"result\":0,\"" + pk + "\":\"" + store(root.GetProperty("data"), pk) + "\"}");
                    break;
                case "sends":
                {
                    var keys = root.GetProperty("data").EnumerateArray().Select(r => store(r, pk)).ToArray();
                    reply(ctx, "{\"result\":0,\"" + pk + "\":[" + string.Join(",", keys.Select(k => "\"" + k + "\"")) + "]}");
                    break;
                }
                case "delete":
                {
                    // An entry is a bare key or {key, rv}; keys held by no row come back as "gone".
                    var keys = root.GetProperty("data").EnumerateArray()
                        .Select(k => k.ValueKind == JsonValueKind.String ? k.GetString()! : k.GetProperty(pk).GetString()!).ToArray();
                    string[] gone;
                    lock (gate)
                    {
                        gone = keys.Where(k => rows.All(r => r.Key != k)).ToArray();
                        rows.RemoveAll(r => keys.Contains(r.Key));
                    }
                    var deleted = keys.Where(k => !gone.Contains(k));
                    reply(ctx, "{\"result\":0,\"" + pk + "\":[" + string.Join(",", deleted.Select(k => "\"" + k + "\"")) + "]"
                        + (gone.Length > 0 ? ",\"gone\":[" + string.Join(",", gone.Select(k => "\"" + k + "\"")) + "]" : "") + "}");
                    break;
                }
                case "stale":
                    // One record changed since it was read: the server's revision comes back.
                    reply(ctx, "{\"result\":" + StaleResult + ",\"" + pk + "\":\"k\",\"rv\":" + StaleRevision + ",\"message\":\"changed\"}");
                    break;
                case "stales":
                case "staledelete":
                {
                    var n = root.GetProperty("data").GetArrayLength();
                    reply(ctx, "{\"result\":" + (path == "stales" ? StaleResult : 4) + ",\"" + pk + "\":[" + string.Join(",", Enumerable.Repeat("\"k\"", n)) + "],\"rv\":["
                        + string.Join(",", Enumerable.Range(0, n).Select(i => i == 0 ? StaleRevision : 0)) + "]}");
                    break;
                }
                case "refuse":
                    reply(ctx, "{ \"result\" : 3 }");
                    break;
                case "garbage":
                    reply(ctx, "<html>oops</html>");
                    break;
                case "page":
                    // An error page whose script happens to hold an object.
                    reply(ctx, "<html><body><script>var page = {\"title\":\"Not found\"};</script></body></html>");
                    break;
                default:
                    ctx.Response.StatusCode = 404;
                    reply(ctx, "");
                    break;
            }
        }
        catch (Exception)
        {
            try { ctx.Response.Abort(); } catch (Exception e) when (gone(e)) { }
        }
    }

    private string store(JsonElement record, string pk)
    {
        var key = record.GetProperty(pk).GetString();
        lock (gate)
        {
            if (string.IsNullOrEmpty(key)) key = "srv-" + ++nextId;
            var json = record.GetRawText();
            json = json.Replace("\"" + pk + "\":\"\"", "\"" + pk + "\":\"" + key + "\"");
            rows.RemoveAll(r => r.Key == key);
            rows.Add((key, json));
        }
        return key;
    }

    private void reply(HttpListenerContext ctx, string text, bool plain = false)
    {
        if (!plain && Cipher is { } c && text.Length > 0) text = Encrypt(text, c.Key, c.Iv);
        var bytes = Encoding.UTF8.GetBytes(text);
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength64 = bytes.Length;
        ctx.Response.OutputStream.Write(bytes);
        ctx.Response.Close();
    }

    private void replyLarge(HttpListenerContext ctx, bool chunked)
    {
        var row = Encoding.UTF8.GetBytes("{\"id\":\"x\",\"TT\":\"" + new string('y', 1000) + "\"},");
        ctx.Response.ContentType = "application/json";
        if (chunked) ctx.Response.SendChunked = true;
        else ctx.Response.ContentLength64 = LargeReplyBytes;
        try
        {
            var output = ctx.Response.OutputStream;
            for (long sent = 0; sent < LargeReplyBytes; sent += row.Length)
                output.Write(row, 0, (int)Math.Min(row.Length, LargeReplyBytes - sent));
            ctx.Response.Close();
        }
        catch (Exception)
        {
            LargeReplyCutShort.Set();
            try { ctx.Response.Abort(); } catch (Exception e) when (gone(e)) { }
        }
    }

    public static string Encrypt(string text, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(iv)));
    }

    public static string Decrypt(string text, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(text), Encoding.UTF8.GetBytes(iv)));
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (Exception e) when (gone(e)) { }
        try { dropper?.Stop(); } catch (Exception e) when (gone(e)) { }
    }

    // A connection or listener that is closed already: nothing is left to end.
    private static bool gone(Exception e) => e is HttpListenerException or SocketException or ObjectDisposedException or InvalidOperationException;
}
