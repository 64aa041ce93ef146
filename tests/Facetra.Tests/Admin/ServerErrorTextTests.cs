using Facetra.Admin;
using ZelDB.Storage;

namespace Facetra.Tests.Admin;

public class ServerErrorTextTests
{
    public static TheoryData<int, string, string> Results => new()
    {
        { 2, "Connection refused (127.0.0.1:5391) (Connection refused)", ServerErrorText.NO_ANSWER },
        { 999, "Request timeout", ServerErrorText.NO_ANSWER },
        { 2, "HTTP/1.1 500 Internal Server Error", ServerErrorText.HTTP_ERROR },
        { 2, AdminService.HTTPS_ONLY, AdminService.HTTPS_ONLY },
        { 2, "the setting cloud.baseUrl is not an http or https address", "The setting cloud.baseUrl is not an http or https address." },
        { 3, "{\"result\":2,\"id\":[],\"message\":\"admin password refused\"}", ServerErrorText.PASSWORD_REFUSED },
        { 3, "{\"result\":3,\"artId\":\"\",\"message\":\"the database failed\"}", ServerErrorText.STORAGE_FAILED },
        { 3, "{\"result\":5,\"message\":\"the server is busy; try again in a moment\"}", ServerErrorText.BUSY },
        { 2, "HTTP/1.1 503 Service Unavailable", ServerErrorText.BUSY },
        { 3, "", ServerErrorText.REFUSED },
        { 5, "{\"result\":4,\"artId\":\"k\"}", ServerErrorText.CHANGED },
        { 1, "", ServerErrorText.UNREADABLE },
    };

    // Words first, then the code and message as the call gave them.
    [Theory]
    [MemberData(nameof(Results))]
    public void AFailureIsSaidInWordsWithTheCodeAfter(int code, string message, string words)
    {
        var text = ServerErrorText.Of(new Result(code, "", 0, message));
        Assert.Equal(words + "\n(Error " + code + "," + message + ")", text);
    }
}
