using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine;
using WebRequest = ZelDB.Storage.WebRequest;

namespace ZelLib.Tests.DB;

/// <summary>A server that is there but cannot be used is told apart from one that never answers, with the reason.</summary>
public class WebRequestFailureTests
{
    /// <summary>A loopback socket server that runs one script per connection, over TLS with a self-signed certificate when told.</summary>
    private sealed class ScriptedServer : IDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource stop = new();

        public ScriptedServer(Func<Stream, CancellationToken, Task> script, bool tls = false)
        {
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Url = (tls ? "https" : "http") + "://127.0.0.1:" + port + "/";
            var certificate = tls ? selfSigned() : null;
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    TcpClient client;
                    try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            try
                            {
                                Stream stream = client.GetStream();
                                if (certificate != null)
                                {
                                    var ssl = new SslStream(stream);
                                    await ssl.AuthenticateAsServerAsync(certificate);
                                    stream = ssl;
                                }
                                await readHead(stream, stop.Token);
                                await script(stream, stop.Token);
                            }
                            catch (Exception) { /* the client gave up, as it should */ }
                        }
                    });
                }
            });
        }

        public string Url { get; }

        private static X509Certificate2 selfSigned()
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // A certificate made in memory serves TLS only once it went through its exported form.
            return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        }

        private static async Task readHead(Stream stream, CancellationToken token)
        {
            var seen = new StringBuilder();
            var buffer = new byte[4096];
            while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer, token);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
        }
    }

    private static Task write(Stream s, string text, CancellationToken token) => s.WriteAsync(Encoding.ASCII.GetBytes(text), token).AsTask();

    private static async Task chunked(Stream s, CancellationToken token)
    {
        await write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", token);
        var chunk = "1000\r\n" + new string(' ', 0x1000) + "\r\n";
        for (int i = 0; i < 4; i++) await write(s, chunk, token);
        await write(s, "0\r\n\r\n", token);
    }

    private static async Task trickle(Stream s, CancellationToken token)
    {
        await write(s, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 400\r\n\r\n", token);
        for (int i = 0; i < 400; i++)
        {
            await write(s, " ", token);
            await Task.Delay(100, token);
        }
    }

    private static async Task silent(Stream s, CancellationToken token) => await Task.Delay(Timeout.Infinite, token);

    public static TheoryData<string, bool, int, string, bool> Servers => new()
    {
        // script, over TLS, the request's time limit in seconds → how the error begins, and whether it is a time-out.
        // A server that answers at once gets a limit no busy machine reaches (a TLS handshake on a loaded
        // machine takes seconds); one that is slow by design (40 s for its reply, or never) a short one.
        { "ok", true, 120, WebRequest.UNTRUSTED_CERTIFICATE + " (", false },
        { "chunked", false, 120, WebRequest.TOO_LARGE + "8192 bytes", false },
        { "trickle", false, 2, WebRequest.TOO_SLOW + ": no whole reply in 2 s", true },
        { "silent", false, 2, WebRequest.TOO_SLOW, true },
        // The reply ends, the connection closed, in the middle of its head or of its body.
        { "half head", false, 120, WebRequest.CLOSED_MID_REPLY + " (", false },
        { "half body", false, 120, WebRequest.CLOSED_MID_REPLY + " (", false },
        // A busy server's refusal carries the wait it asks for.
        { "busy", false, 120, "HTTP/1.1 503 Service Unavailable" + WebRequest.RETRY_AFTER + "120 s)", false },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task AServerThatTookTheConnectionButCannotBeUsedGivesTheReason(string script, bool tls, int limitSeconds, string error, bool timeout)
    {
        using var f = new DbFixture(beginLoading: false);
        Settings.Set(WebRequest.TIMEOUT_SETTING, limitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Settings.Set(WebRequest.MAX_REPLY_SETTING, "8192");
        Func<Stream, CancellationToken, Task> run = script switch
        {
            "chunked" => chunked,
            "trickle" => trickle,
            "silent" => silent,
            "busy" => (s, t) => write(s, "HTTP/1.1 503 Service Unavailable\r\nRetry-After: 120\r\nContent-Length: 0\r\n\r\n", t),
            "half head" => (s, t) => write(s, "HTTP/1.1 200 OK\r\nContent-Type: appl", t),
            "half body" => (s, t) => write(s, "HTTP/1.1 200 OK\r\nContent-Length: 200\r\n\r\n{\"result\":0,\"da", t),
            _ => (s, t) => write(s, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n{}", t),
        };
        using var server = new ScriptedServer(run, tls);
        var request = WebRequest.Post(server.Url + "GetStaticArtOrder", new Dictionary<string, string> { ["data"] = "{}" });

        await request.Send();

        Assert.StartsWith(error, request.Error);
        Assert.Equal(timeout, request.IsTimeout);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public async Task NoServerAtTheAddressIsNoneOfThoseReasons()
    {
        using var f = new DbFixture(beginLoading: false);
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var request = WebRequest.Get("http://127.0.0.1:" + port + "/");

        await request.Send();

        Assert.NotEqual("", request.Error);
        Assert.False(request.IsTimeout);
        foreach (var reason in new[] { WebRequest.UNTRUSTED_CERTIFICATE, WebRequest.TLS_FAILED, WebRequest.TOO_LARGE, WebRequest.TOO_SLOW })
            Assert.DoesNotContain(reason, request.Error);
    }
}
