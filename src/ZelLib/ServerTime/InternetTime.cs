using System.Globalization;
using Engine;
using ZelUtil.CameraScaler;
using ZelUtil.PublishingUtil;
using ZelUtil.ServerTime;

/// <summary>
/// The time from the "date" header of public web pages (https; the addresses are settings),
/// tried in random order until one gives a date in the protocol's own layout. The callback
/// always runs once, on the main thread: (true, page time as local time) or (false, device time).
/// No redirect is followed: every address asked is one that was checked, and a 3xx reply fails.
/// </summary>
public static class InternetTime
{
    public const string PAGES_SETTING = "serverTime.pages";
    public const string DATE_FORMAT = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    // A hop could lead to plain http or to any other host, none of which was checked.
    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Starts the query; each page has a time limit of <paramref name="timeout"/> seconds.</summary>
    public static void GetTime(Action<bool, DateTime> callback, int timeout)
    {
        var pages = Settings.GetStringList(PAGES_SETTING).ToList();
        ZelUtilExtensions.Shuffle(pages);
        var host = FrameHost.Current;
        _ = run(pages, callback, timeout, host);
    }

    /// <summary>The time of one page; "not found time" when it cannot be read, the parse error for a bad date.</summary>
    public static async Task<DateTime> GetCurrentTime(string page, int timeout)
    {
        Log.Info("Connect " + page);
        if (!HttpsPolicy.Allows(page)) throw new InvalidOperationException("not found time");
        using var deadline = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Clamp(timeout * 1000L, 1, int.MaxValue)));
        HttpResponseMessage response;
        try
        {
            response = await client.GetAsync(page, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            throw new InvalidOperationException("not found time", e);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
                Log.Warning("[InternetTime] " + page + " redirects to " + (response.Headers.Location?.ToString() ?? "no address") + "; redirects are not followed");
            if (!response.IsSuccessStatusCode) throw new InvalidOperationException("not found time");
            // The header as sent: the parsed form would accept other layouts and zones.
            if (!response.Headers.NonValidated.TryGetValues("date", out var values) || values.Count != 1)
                throw new FormatException("no single date header");
            var text = values.ToString();
            return DateTime.ParseExact(text, DATE_FORMAT, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal).ToLocalTime();
        }
    }

    private static async Task run(List<string> pages, Action<bool, DateTime> callback, int timeout, FrameHost? host)
    {
        foreach (var page in pages)
        {
            try
            {
                var time = await GetCurrentTime(page, timeout).ConfigureAwait(false);
                MainThreadCallback.Run(host, () => callback(true, time));
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                Log.Warning("[InternetTime] " + page + ": " + e.Message);
            }
        }
        MainThreadCallback.Run(host, () => callback(false, DateTime.Now));
    }
}
