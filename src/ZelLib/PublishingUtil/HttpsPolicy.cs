using System.Net;

namespace ZelUtil.PublishingUtil;

/// <summary>Which addresses the services may request: https, or http to this machine only (tests).</summary>
public static class HttpsPolicy
{
    public static bool Allows(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && Allows(uri);

    public static bool Allows(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
    }
}
