/*
 * Checks how a failed call to the server is put into words for the administrator, and whether a
 * failed write may still have been stored. Two tables of cases feed two theories, and each case
 * becomes a Result in which just the code and the message vary. The first theory compares the
 * whole text from ServerErrorText.Of: the words, a line break, then a parenthesis with the error
 * number and, in many cases, the message. The second asks ServerErrorText.MayHaveLanded for a yes
 * or no. No server is run here; the replies are given as strings.
 */
using Facetra.Admin;
using ZelDB.Storage;

namespace Facetra.Tests.Admin;

/// <summary>
/// The call's code alone does not choose the words: code 2 gives NO_ANSWER, HTTP_ERROR or BUSY
/// depending on its message. With code 3 the words and the number come from the JSON reply where it
/// can be read, so a reply with result 6 is shown as Error 6, while a reply cut off in the middle
/// falls back to REFUSED with Error 3. Code 5 keeps its own number although its reply carries
/// result 4.
/// </summary>
public class ServerErrorTextTests
{
    // code, message → words, and what the parenthesis after them carries
    public static TheoryData<int, string, string, string> Results => new()
    {
        { 2, "Connection refused (127.0.0.1:5391) (Connection refused)", ServerErrorText.NO_ANSWER, "(Error 2,Connection refused (127.0.0.1:5391) (Connection refused))" },
        { 999, "Request timeout", ServerErrorText.NO_ANSWER, "(Error 999,Request timeout)" },
        { 2, "HTTP/1.1 500 Internal Server Error", ServerErrorText.HTTP_ERROR, "(Error 2,HTTP/1.1 500 Internal Server Error)" },
        { 2, AdminService.HTTPS_ONLY, AdminService.HTTPS_ONLY, "(Error 2)" },
        { 2, "the setting cloud.baseUrl is not an http or https address", "The setting cloud.baseUrl is not an http or https address.", "(Error 2)" },
        { 3, "{\"result\":2,\"id\":[],\"message\":\"admin password refused\"}", ServerErrorText.PASSWORD_REFUSED, "(Error 2,admin password refused)" },
        { 3, "{\"result\":3,\"artId\":\"\",\"message\":\"the database failed\"}", ServerErrorText.STORAGE_FAILED, "(Error 3,the database failed)" },
        { 3, "{\"result\":5,\"message\":\"the server is busy; try again in a moment\"}", ServerErrorText.BUSY, "(Error 5,the server is busy; try again in a moment)" },
        { 3, "{\"result\" : 1}", ServerErrorText.MALFORMED, "(Error 1)" },
        { 3, "{\"result\":6,\"message\":\"the art kite is in the order already, as No. 1\"}", ServerErrorText.NAMED_ELSEWHERE, "(Error 6,the art kite is in the order already, as No. 1)" },
        { 3, "{\"result\":7,\"id\":[],\"message\":\"another row is No. 3 of the order already\"}", ServerErrorText.NUMBER_TAKEN, "(Error 7,another row is No. 3 of the order already)" },
        { 2, "HTTP/1.1 503 Service Unavailable", ServerErrorText.BUSY, "(Error 2,HTTP/1.1 503 Service Unavailable)" },
        // The wait the server asked for, in words.
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 120 s)", "The server is busy: try again in 2 minutes.", "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 120 s))" },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 1 s)", "The server is busy: try again in 1 second.", "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 1 s))" },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 45 s)", "The server is busy: try again in 45 seconds.", "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 45 s))" },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 61 s)", "The server is busy: try again in 2 minutes.", "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 61 s))" },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 60 s)", "The server is busy: try again in 1 minute.", "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 60 s))" },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 10800 s)", "The server is busy: try again in 3 hours.", "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 10800 s))" },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 0 s)", ServerErrorText.BUSY, "(Error 2,HTTP/1.1 503 Service Unavailable (retry after 0 s))" },
        // A server's refusal says the server's own result; without one readable, the call's code.
        { 3, "", ServerErrorText.REFUSED, "(Error 3)" },
        // A refusal as changed is said in words only: the reply's record is not shown.
        { 5, "{\"result\":4,\"artId\":\"k\"}", ServerErrorText.CHANGED, "(Error 5)" },
        { 5, "{\"result\":4,\"id\":[\"a\",\"b\"],\"message\":\"changed since read\"}", ServerErrorText.CHANGED, "(Error 5,changed since read)" },
        { 3, "{\"result\":2,", ServerErrorText.REFUSED, "(Error 3)" },
        { 1, "", ServerErrorText.UNREADABLE, "(Error 1)" },
    };

    /// <summary>
    /// The waits with a minute in them are rounded up: 60 s reads 1 minute, but 61 s reads 2
    /// minutes. 45 s stays in seconds, 10800 s becomes 3 hours, and 0 s gives the plain BUSY words,
    /// as if no wait had been named.
    /// </summary>
    [Theory]
    [MemberData(nameof(Results))]
    public void AFailureIsSaidInWordsWithTheCodeAfterAndNeverAsJson(int code, string message, string words, string after)
    {
        // The two middle arguments are the same in each case, so a difference in the text can come
        // from the code or the message alone.
        var text = ServerErrorText.Of(new Result(code, "", 0, message));
        Assert.Equal(words + "\n" + after, text);
    }

    // code, message → whether the write may have been stored
    public static TheoryData<int, string, bool> Landings => new()
    {
        { 2, WebRequest.CLOSED_MID_REPLY + " (The response ended prematurely.)", true },
        { 999, WebRequest.TOO_SLOW + ": no whole reply in 10 s", true },
        { 2, WebRequest.TOO_LARGE + "16777216 bytes", true },
        { 1, "", true },
        { 2, "HTTP/1.1 500 Internal Server Error", true },
        { 2, "HTTP/1.1 502 Bad Gateway", true },
        // Nothing reached a server, a server took none, or it refused: nothing stored.
        { 999, WebRequest.TIMED_OUT, false },
        { 2, "Connection refused (127.0.0.1:5391) (Connection refused)", false },
        { 2, "HTTP/1.1 503 Service Unavailable (retry after 1 s)", false },
        { 2, "HTTP/1.1 404 Not Found", false },
        { 2, AdminService.HTTPS_ONLY, false },
        { 3, "{\"result\":6,\"message\":\"the art kite is in the order already, as No. 1\"}", false },
        { 5, "{\"result\":4,\"artId\":\"k\"}", false },
    };

    /// <summary>
    /// One code can go either way, so the message has to decide: 999 is true with TOO_SLOW and
    /// false with TIMED_OUT, and 2 is true for HTTP 500 and 502 but false for 503 and 404. Codes 3
    /// and 5 are false because the server answered with a refusal. A wrong false would hide a row
    /// that the server may have stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void AWriteMayHaveLandedOnlyWhereTheServerTookItAndNoWholeReplyCame(int code, string message, bool landed) =>
        Assert.Equal(landed, ServerErrorText.MayHaveLanded(new Result(code, "", 0, message)));
}
