using ZelDB.Storage;

namespace Facetra.Admin;

/// <summary>
/// How the tools say a failed server call: plain words first, then the code and message the call
/// gave, for whoever has to look further.
/// </summary>
public static class ServerErrorText
{
    public const string NO_ANSWER = "The server did not answer: is it running?";
    public const string CHANGED = "Changed on the server since you opened it: reload, or upload again to replace it";
    public const string HTTP_ERROR = "The server answered with an error.";
    public const string UNREADABLE = "The server's answer could not be read.";
    public const string NOT_DECRYPTED = "The server's answer could not be decrypted.";
    public const string PASSWORD_REFUSED = "The server refused the admin password.";
    public const string MALFORMED = "The server refused the request as malformed.";
    public const string STORAGE_FAILED = "The server could not read or write its database.";
    public const string BUSY = "The server is busy: try again in a moment.";
    public const string REFUSED = "The server refused the request.";
    public const string FAILED = "The request failed.";
    /// <summary>Asked after a write refused because the server's copy is newer.</summary>
    public const string REPLACE_QUESTION = "Replace the server's newer copy with yours?";
    public const string REPLACE = "Replace", RECREATE = "Recreate", DELETE_AGAIN = "Delete again", CANCEL = "Cancel";
    /// <summary>A write of a record the server no longer holds: said, then asked before it is made again.</summary>
    public const string DELETED_SINCE = "Deleted on the server since you opened it";
    public const string RECREATE_QUESTION = "Upload it again as a new record?";
    /// <summary>A delete refused because the record changed on the server since it was read.</summary>
    public const string CHANGED_SINCE = "Changed on the server since you opened it.";
    public const string DELETE_CHANGED = "Changed on the server since you opened it: reload, or delete again";

    /// <summary>The words, a line break, and "(Error code,message)".</summary>
    public static string Of(Result r) => Words(r) + "\n(Error " + r.Code + "," + r.Message + ")";

    /// <summary>What the result means, in words.</summary>
    public static string Words(Result r)
    {
        switch ((WebStorage.ResultCode)r.Code)
        {
            case WebStorage.ResultCode.Timeout:
                return NO_ANSWER;
            case WebStorage.ResultCode.ErrorNetwork:
                // The tools' own refusals (no usable address, the password over plain http) are words already.
                if (r.Message == AdminService.HTTPS_ONLY || r.Message.StartsWith(AdminService.BAD_ADDRESS, StringComparison.Ordinal))
                    return char.ToUpperInvariant(r.Message[0]) + r.Message[1..].TrimEnd('.') + ".";
                if (AdminService.IsUnanswered(r)) return NO_ANSWER;
                // "HTTP/1.1 503 Service Unavailable": the server takes no more requests just now.
                return r.Message.StartsWith("HTTP/", StringComparison.Ordinal) && r.Message.Contains(" 503 ", StringComparison.Ordinal) ? BUSY : HTTP_ERROR;
            case WebStorage.ResultCode.ChangedOnServer:
                return CHANGED;
            case WebStorage.ResultCode.FailedConvertJson:
                return UNREADABLE;
            case WebStorage.ResultCode.Crypto:
                return NOT_DECRYPTED;
            case WebStorage.ResultCode.ServerRequestError:
                // The reply's own "result": 1 malformed, 2 password, 3 database, 5 busy or too large.
                if (r.Message.Contains("\"result\":2", StringComparison.Ordinal)) return PASSWORD_REFUSED;
                if (r.Message.Contains("\"result\":1", StringComparison.Ordinal)) return MALFORMED;
                if (r.Message.Contains("\"result\":3", StringComparison.Ordinal)) return STORAGE_FAILED;
                if (r.Message.Contains("\"result\":5", StringComparison.Ordinal)) return BUSY;
                return REFUSED;
            default:
                return FAILED;
        }
    }
}
