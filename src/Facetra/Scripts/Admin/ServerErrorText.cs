using System.Text.Json;
using ZelDB.Storage;
using ZelUtil.UI;

namespace Facetra.Admin;

/// <summary>
/// How the tools say a failed server call: plain words first, then the code and message the call
/// gave, for whoever has to look further.
/// </summary>
public static class ServerErrorText
{
    /// <summary>The characters of the call's detail a message keeps.</summary>
    public const int DETAIL_CHARS = 200;
    public const string NO_ANSWER = "The server did not answer: is it running?";
    public const string CHANGED = "Changed on the server since you opened it: reload it, or send yours again to be asked whether to replace it";
    public const string HTTP_ERROR = "The server answered with an error.";
    public const string UNREADABLE = "The server's answer could not be read.";
    public const string NOT_DECRYPTED = "The server's answer could not be decrypted.";
    public const string PASSWORD_REFUSED = "The server refused the admin password.";
    public const string MALFORMED = "The server refused the request as malformed.";
    public const string STORAGE_FAILED = "The server could not read or write its database.";
    public const string BUSY = "The server is busy: try again in a moment.";
    public const string NAMED_ELSEWHERE = "The server refused the row: another row of the order names the same art or diorama.";
    public const string NUMBER_TAKEN = "The server refused the row: another row of the order has its number (another console saved meanwhile). Save again to number it anew.";
    /// <summary>Before the cause of a failed upload whose reply did not come whole: the server may hold it.</summary>
    public const string UPLOAD_MAY_HAVE_LANDED = "The upload may have reached the server. Upload again is safe: it makes no second copy.";
    /// <summary>As <see cref="UPLOAD_MAY_HAVE_LANDED"/>, for a save of an order.</summary>
    public const string SAVE_MAY_HAVE_LANDED = "The save may have reached the server. Save again is safe: it adds no second row.";
    /// <summary>After a save whose outcome is unknown, when the order read back does not hold the row as saved.</summary>
    public const string SAVE_NOT_HELD_YET = "The server's order does not hold the row as saved yet, but the save may still arrive. Save again is safe: it adds no second row.";
    /// <summary>As <see cref="SAVE_NOT_HELD_YET"/>, when the order could not be read back.</summary>
    public const string SAVE_NOT_READ_BACK = "The order could not be read back to see whether it holds the row. Save again is safe: it adds no second row.";
    /// <summary>After an upload whose outcome is unknown, as the server was read back: it holds the upload, or not yet, or could not be read.</summary>
    public const string UPLOAD_HELD = "Read back, the server holds it as uploaded: its id is kept here, and the next upload writes over it.",
        UPLOAD_NOT_HELD_YET = "Read back, the server does not hold it yet, but the upload may still arrive.",
        UPLOAD_NOT_READ_BACK = "The server could not be read back to see whether it holds it.";
    /// <summary>After a delete whose outcome is unknown, when the server still holds what it deletes.</summary>
    public const string DELETE_NOT_GONE_YET = "The server still holds it, but the delete may still arrive: look again in a moment, or delete again.";
    /// <summary>As <see cref="DELETE_NOT_GONE_YET"/>, when the server could not be read back.</summary>
    public const string DELETE_NOT_READ_BACK = "The server could not be read back to see whether it still holds it.";
    public const string REFUSED = "The server refused the request.";
    public const string FAILED = "The request failed.";
    /// <summary>Asked after a write refused because the server's copy is newer.</summary>
    public const string REPLACE_QUESTION = "Replace the server's newer copy with yours?";
    public const string REPLACE = "Replace", RECREATE = "Recreate", DELETE_AGAIN = "Delete again", RELOAD = "Reload", CANCEL = "Cancel";
    /// <summary>A write of a record the server no longer holds: said, then asked before it is made again.</summary>
    public const string DELETED_SINCE = "Deleted on the server since you opened it";
    public const string RECREATE_QUESTION = "Upload it again as a new record?";
    /// <summary>A delete refused because the record changed on the server since it was read.</summary>
    public const string CHANGED_SINCE = "Changed on the server since you opened it.";
    public const string DELETE_CHANGED = "Changed on the server since you opened it: reload, or delete again";

    /// <summary>
    /// The words, a line break, and "(Error code,detail)": the code is the server's own "result"
    /// when the server refused the request, the call's otherwise; the detail is the reply's own
    /// "message" when the server answered with a record, the call's text otherwise, and left out
    /// when it says nothing the words did not.
    /// </summary>
    public static string Of(Result r)
    {
        // A server's own words may run long: their start tells what they are about.
        var detail = MessageText.Short(Detail(r), DETAIL_CHARS);
        int code = r.Code == (int)WebStorage.ResultCode.ServerRequestError && replyResult(r.Message) is > 0 and var result ? result : r.Code;
        return Words(r) + "\n(Error " + code + (detail.Length > 0 ? "," + detail : "") + ")";
    }

    /// <summary>
    /// Whether a failed write may still have been stored: the server took the request, but its reply
    /// did not come whole or readable (cut off, too slow, too large, unreadable, or an error that is
    /// not the server's own refusal). A refusal, a server that was not reached and a busy server
    /// stored nothing.
    /// </summary>
    public static bool MayHaveLanded(Result r)
    {
        switch ((WebStorage.ResultCode)r.Code)
        {
            case WebStorage.ResultCode.FailedConvertJson:
            case WebStorage.ResultCode.Crypto:
                return true;
            case WebStorage.ResultCode.Timeout:
            case WebStorage.ResultCode.ErrorNetwork:
                var m = r.Message;
                if (m.StartsWith(WebRequest.CLOSED_MID_REPLY, StringComparison.Ordinal) || m.StartsWith(WebRequest.TOO_SLOW, StringComparison.Ordinal)
                    || m.StartsWith(WebRequest.TOO_LARGE, StringComparison.Ordinal))
                    return true;
                // "HTTP/1.1 502 Bad Gateway": a server or proxy failed after the request may have reached the server; 503 takes none.
                return m.StartsWith("HTTP/", StringComparison.Ordinal) && m.Split(' ', 3) is [_, var status, ..]
                    && status.Length == 3 && status[0] == '5' && status != "503";
            default:
                return false;
        }
    }

    /// <summary>What the call's message adds to the words: a reply's "message" text, never its JSON.</summary>
    public static string Detail(Result r)
    {
        var message = r.Message.Trim();
        if (message.StartsWith('{')) return replyMessage(message);
        // The tools' own refusals are the words already.
        return Words(r).StartsWith(message.TrimEnd('.'), StringComparison.OrdinalIgnoreCase) ? "" : message;
    }

    /// <summary>What the result means, in words.</summary>
    public static string Words(Result r)
    {
        switch ((WebStorage.ResultCode)r.Code)
        {
            case WebStorage.ResultCode.Timeout:
                return IsReason(r.Message) ? sentence(r.Message) : NO_ANSWER;
            case WebStorage.ResultCode.ErrorNetwork:
                // The tools' own refusals (no usable address, the password over plain http) and the
                // reasons the request gives for a server that is there but unusable are words already.
                if (r.Message == AdminService.HTTPS_ONLY || r.Message.StartsWith(AdminService.BAD_ADDRESS, StringComparison.Ordinal)
                    || IsReason(r.Message))
                    return sentence(r.Message);
                if (AdminService.IsUnanswered(r)) return NO_ANSWER;
                // "HTTP/1.1 503 Service Unavailable": the server takes no more requests just now.
                return r.Message.StartsWith("HTTP/", StringComparison.Ordinal) && r.Message.Contains(" 503 ", StringComparison.Ordinal) ? Busy(r.Message) : HTTP_ERROR;
            case WebStorage.ResultCode.ChangedOnServer:
                return CHANGED;
            case WebStorage.ResultCode.FailedConvertJson:
                return UNREADABLE;
            case WebStorage.ResultCode.Crypto:
                return NOT_DECRYPTED;
            case WebStorage.ResultCode.ServerRequestError:
                // The reply's own "result": 1 malformed, 2 password, 3 database, 5 busy or too large,
                // 6 an order row naming what another row names, 7 one taking another row's number.
                return replyResult(r.Message) switch
                {
                    1 => MALFORMED,
                    2 => PASSWORD_REFUSED,
                    3 => STORAGE_FAILED,
                    5 => BUSY,
                    6 => NAMED_ELSEWHERE,
                    7 => NUMBER_TAKEN,
                    _ => REFUSED,
                };
            default:
                return FAILED;
        }
    }

    /// <summary>"The server is busy", with the wait the server asked for when it named one ("try again in 2 minutes").</summary>
    public static string Busy(string message)
    {
        int at = message.IndexOf(WebRequest.RETRY_AFTER, StringComparison.Ordinal);
        if (at < 0) return BUSY;
        var rest = message[(at + WebRequest.RETRY_AFTER.Length)..];
        int end = rest.IndexOf(" s)", StringComparison.Ordinal);
        if (end < 0 || !long.TryParse(rest[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long seconds))
            return BUSY;
        return seconds <= 0 ? BUSY : "The server is busy: try again in " + Wait(seconds) + ".";
    }

    /// <summary>A wait in words, rounded up to whole minutes from a minute and to whole hours from two hours.</summary>
    public static string Wait(long seconds)
    {
        static string count(long n, string unit) => n + " " + unit + (n == 1 ? "" : "s");
        if (seconds < 60) return count(seconds, "second");
        if (seconds < 7200) return count((seconds + 59) / 60, "minute");
        return count((seconds + 3599) / 3600, "hour");
    }

    /// <summary>
    /// Whether a failure's text is one of the reasons a request gives for a server that answers but
    /// cannot be used: an untrusted certificate, a failed secure connection, a reply too large, a server too slow,
    /// a reply cut short.
    /// </summary>
    public static bool IsReason(string message) =>
        message.StartsWith(WebRequest.UNTRUSTED_CERTIFICATE, StringComparison.Ordinal)
        || message.StartsWith(WebRequest.CLOSED_MID_REPLY, StringComparison.Ordinal)
        || message.StartsWith(WebRequest.TLS_FAILED, StringComparison.Ordinal)
        || message.StartsWith(WebRequest.TOO_LARGE, StringComparison.Ordinal)
        || message.StartsWith(WebRequest.TOO_SLOW, StringComparison.Ordinal);

    // The text up to its parenthesis, as a sentence.
    private static string sentence(string message)
    {
        int cut = message.IndexOf(" (", StringComparison.Ordinal);
        var s = (cut > 0 ? message[..cut] : message).Trim().TrimEnd('.');
        return s.Length == 0 ? FAILED : char.ToUpperInvariant(s[0]) + s[1..] + ".";
    }

    // The reply's "result" number; -1 when the text is no record or has none.
    private static int replyResult(string text) =>
        readReply(text, out var reply) && reply.TryGetProperty("result", out var code) && code.ValueKind == JsonValueKind.Number
            && code.TryGetInt32(out int n) ? n : -1;

    private static string replyMessage(string text) =>
        readReply(text, out var reply) && reply.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
            ? (m.GetString() ?? "").Trim() : "";

    private static bool readReply(string text, out JsonElement reply)
    {
        reply = default;
        if (!text.TrimStart().StartsWith('{')) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            reply = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
