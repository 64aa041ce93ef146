using Engine;

namespace ZelDB.Storage;

/// <summary>
/// One HTTP request of the web storages, run off the main thread; its outcome is read on the
/// main thread once <see cref="IsDone"/>. Every request has a time-out (a setting, 10 s by default).
/// </summary>
public class WebRequest
{
    public const string TIMEOUT_SETTING = "zeldb.web.timeoutSeconds";

    private static readonly HttpClient client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public string Url { get; }
    public string Method { get; }
    public IReadOnlyDictionary<string, string>? Form { get; }

    public bool IsDone { get; private set; }
    /// <summary>Reply body; empty when there was none.</summary>
    public string Text { get; private set; } = "";
    /// <summary>Empty when the request succeeded; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";
    public int StatusCode { get; private set; }
    public bool IsTimeout { get; private set; }

    private WebRequest(string url, string method, IReadOnlyDictionary<string, string>? form)
    {
        Url = url;
        Method = method;
        Form = form;
    }

    /// <summary>A POST of a URL-encoded form (UTF-8).</summary>
    public static WebRequest Post(string url, IReadOnlyDictionary<string, string> form) => new(CheckUrl(url), "POST", form);

    public static WebRequest Get(string url) => new(CheckUrl(url), "GET", null);

    /// <summary>Only http and https addresses are requested.</summary>
    private static string CheckUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("[ZelDB] not an http or https address");
        return u.AbsoluteUri;
    }

    /// <summary>Sends the request; the task never faults, failures land in <see cref="Error"/>.</summary>
    public async Task Send()
    {
        using var cts = new CancellationTokenSource(TimeOut());
        try
        {
            using var msg = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, Url);
            if (Form != null) msg.Content = new FormUrlEncodedContent(Form);
            using var reply = await client.SendAsync(msg, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)reply.StatusCode;
            Text = await reply.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) Error = "HTTP/" + reply.Version + " " + StatusCode + " " + reply.ReasonPhrase;
        }
        catch (OperationCanceledException)
        {
            IsTimeout = true;
            Error = "Request timeout";
        }
        catch (Exception e)
        {
            Error = e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            if (Error.Length == 0) Error = e.GetType().Name;
        }
        finally
        {
            IsDone = true;
        }
    }

    /// <summary>The configured time-out; 10 s when the setting is not a usable number of seconds.</summary>
    private static TimeSpan TimeOut()
    {
        var seconds = Settings.GetFloat(TIMEOUT_SETTING, 10f);
        // A timer cannot wait longer than int.MaxValue milliseconds.
        if (!(seconds > 0f) || seconds > int.MaxValue / 1000f) seconds = 10f;
        return TimeSpan.FromSeconds(seconds);
    }
}
