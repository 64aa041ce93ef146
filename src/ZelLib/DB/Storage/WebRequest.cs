using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Authentication;
using System.Text;
using Engine;

namespace ZelDB.Storage;

/// <summary>
/// One HTTP request of the web storages, run off the main thread; its outcome is read on the
/// main thread once <see cref="IsDone"/>. Every request has a time-out (a setting, 10 s by
/// default) and a reply no larger than a limit (a setting, 16 MB by default): a larger reply
/// fails without being read whole. No redirect is followed: requests carry the admin password
/// and consent lookups, and a hop could take them off the address that was checked; a 3xx reply
/// is a failure that names where it pointed.
/// </summary>
public class WebRequest
{
    public const string TIMEOUT_SETTING = "zeldb.web.timeoutSeconds";
    public const string MAX_REPLY_SETTING = "zeldb.web.maxReplyBytes";
    public const int DEFAULT_MAX_REPLY_BYTES = 16 * 1024 * 1024;

    // How a failure that is no HTTP status begins, so callers can tell a server that is there
    // but unusable from one that never answered.
    /// <summary>The TLS handshake refused the server's certificate.</summary>
    public const string UNTRUSTED_CERTIFICATE = "the server's certificate is not trusted";
    /// <summary>The TLS handshake failed for another reason.</summary>
    public const string TLS_FAILED = "the secure connection to the server failed";
    /// <summary>Followed by the limit and " bytes".</summary>
    public const string TOO_LARGE = "the reply is larger than ";
    /// <summary>The server took the connection but its reply did not come whole in time.</summary>
    public const string TOO_SLOW = "the server is too slow";
    /// <summary>The server took the request but ended or reset the connection before its reply was whole.</summary>
    public const string CLOSED_MID_REPLY = "the server closed the connection in the middle of its reply";
    /// <summary>Follows a refusal's status when the server said when to ask again: the whole seconds, then " s)".</summary>
    public const string RETRY_AFTER = " (retry after ";
    /// <summary>Nothing answered within the time-out.</summary>
    public const string TIMED_OUT = "Request timeout";

    private static readonly HttpRequestOptionsKey<StrongBox<bool>> connectedKey = new("facetra.connected");

    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false, ConnectCallback = connect }) { Timeout = Timeout.InfiniteTimeSpan };

    public string Url { get; }
    public string Method { get; }
    public IReadOnlyDictionary<string, string>? Form { get; }
    /// <summary>Headers of the request beside its form (an upload key); none by default.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; }
    /// <summary>The reply's headers, names in lower case and a name's values joined by ", "; empty before a reply.</summary>
    public IReadOnlyDictionary<string, string> ReplyHeaders { get; private set; } = new Dictionary<string, string>();

    public bool IsDone { get; private set; }
    /// <summary>Reply body; empty when there was none.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Empty when the request succeeded; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";
    public int StatusCode { get; private set; }
    public bool IsTimeout { get; private set; }

    private WebRequest(string url, string method, IReadOnlyDictionary<string, string>? form, IReadOnlyDictionary<string, string>? headers = null)
    {
        Url = url;
        Method = method;
        Form = form;
        Headers = headers;
    }

    /// <summary>A POST of a URL-encoded form (UTF-8), with the headers given (ASCII values).</summary>
    public static WebRequest Post(string url, IReadOnlyDictionary<string, string> form, IReadOnlyDictionary<string, string>? headers = null) =>
        new(checkUrl(url), "POST", form, headers);

    public static WebRequest Get(string url) => new(checkUrl(url), "GET", null);

    /// <summary>Only http and https addresses are requested.</summary>
    private static string checkUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("[ZelDB] not an http or https address");
        return u.AbsoluteUri;
    }

    /// <summary>Sends the request; the task never faults, failures land in <see cref="Error"/>.</summary>
    public async Task Send()
    {
        var limitTime = timeOut();
        using var cts = new CancellationTokenSource(limitTime);
        var connected = new StrongBox<bool>();
        try
        {
            using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, Url);
            msg.Options.Set(connectedKey, connected);
            if (Form != null) msg.Content = new FormUrlEncodedContent(Form);
            if (Headers != null)
                foreach (var (name, value) in Headers) msg.Headers.TryAddWithoutValidation(name, value);
            using var reply = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)reply.StatusCode;
            ReplyHeaders = reply.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => string.Join(", ", h.Value));
            if (!reply.IsSuccessStatusCode)
            {
                Error = "HTTP/" + reply.Version + " " + StatusCode + " " + reply.ReasonPhrase;
                if (retryAfter(reply.Headers.RetryAfter) is long wait) Error += RETRY_AFTER + wait.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s)";
            }
            if (StatusCode is >= 300 and < 400)
            {
                Error += ": the server redirects to " + (reply.Headers.Location?.ToString() ?? "no address") + "; redirects are not followed";
                return;
            }
            int limit = maxReplyBytes();
            var text = await readLimited(reply.Content, limit, cts.Token).ConfigureAwait(false);
            if (text == null)
            {
                if (Error.Length == 0) Error = TOO_LARGE + limit + " bytes";
                return;
            }
            Text = text;
        }
        catch (OperationCanceledException)
        {
            IsTimeout = true;
            // A server that took the connection is there: it is too slow, not absent.
            Error = connected.Value || StatusCode > 0
                ? TOO_SLOW + ": no whole reply in " + limitTime.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s"
                : TIMED_OUT;
        }
        catch (Exception e)
        {
            Error = e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            if (Error.Length == 0) Error = e.GetType().Name;
            if (find<AuthenticationException>(e) is { } tls)
                Error = (tls.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase) ? UNTRUSTED_CERTIFICATE : TLS_FAILED) + " (" + tls.Message + ")";
            else if (closedMidReply(e, connected.Value || StatusCode > 0))
                Error = CLOSED_MID_REPLY + " (" + Error + ")";
        }
        finally
        {
            IsDone = true;
        }
    }

    // As the handler connects by default, and notes on the request that the server took the connection.
    private static async ValueTask<Stream> connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            if (context.InitialRequestMessage.Options.TryGetValue(connectedKey, out var connected)) connected.Value = true;
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    // A reply cut short is a server that is there: the client saw its reply end early, or the
    // connection it had taken broke while the reply was awaited or read.
    private static bool closedMidReply(Exception e, bool taken)
    {
        if (find<HttpRequestException>(e)?.HttpRequestError == HttpRequestError.ResponseEnded
            || find<HttpIOException>(e)?.HttpRequestError == HttpRequestError.ResponseEnded)
            return true;
        return taken && find<IOException>(e) != null;
    }

    // The seconds a refusal asks the client to wait, as a delay or a date; none when it gives none usable.
    private static long? retryAfter(System.Net.Http.Headers.RetryConditionHeaderValue? value)
    {
        if (value == null) return null;
        var wait = value.Delta ?? (value.Date is { } date ? date - DateTimeOffset.UtcNow : null);
        if (wait is not { } w) return null;
        // A day at most: a date years ahead is no wait to tell.
        return (long)Math.Ceiling(Math.Clamp(w.TotalSeconds, 0, 86_400));
    }

    private static T? find<T>(Exception? e) where T : Exception
    {
        for (; e != null; e = e.InnerException)
            if (e is T found) return found;
        return null;
    }

    /// <summary>The body as text, or null when it is larger than the limit (read no further than that).</summary>
    private static async Task<string?> readLimited(HttpContent content, int limit, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > limit) return null;
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (body.Length + n > limit) return null;
            body.Write(buffer, 0, n);
        }
        return decode(body.GetBuffer().AsSpan(0, (int)body.Length), content.Headers.ContentType?.CharSet);
    }

    /// <summary>As the HTTP client decodes a body: a byte-order mark, else the declared character set, else UTF-8.</summary>
    private static string decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        foreach (var bom in boms)
        {
            var preamble = bom.Preamble;
            if (bytes.StartsWith(preamble)) return bom.GetString(bytes[preamble.Length..]);
        }
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { /* an unknown character set reads as UTF-8 */ }
        }
        return encoding.GetString(bytes);
    }

    // UTF-32 before UTF-16: its little-endian mark starts with the UTF-16 one.
    private static readonly Encoding[] boms = [Encoding.UTF8, Encoding.UTF32, Encoding.Unicode, Encoding.BigEndianUnicode];

    /// <summary>The configured reply limit; the default when the setting is not a positive number of bytes.</summary>
    private static int maxReplyBytes()
    {
        int bytes = Settings.GetInt(MAX_REPLY_SETTING, DEFAULT_MAX_REPLY_BYTES);
        return bytes > 0 ? bytes : DEFAULT_MAX_REPLY_BYTES;
    }

    /// <summary>The configured time-out; 10 s when the setting is not a usable number of seconds.</summary>
    private static TimeSpan timeOut()
    {
        var seconds = Settings.GetFloat(TIMEOUT_SETTING, 10f);
        // A timer cannot wait longer than int.MaxValue milliseconds.
        if (!(seconds > 0f) || seconds > int.MaxValue / 1000f) seconds = 10f;
        return TimeSpan.FromSeconds(seconds);
    }
}
