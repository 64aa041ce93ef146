/*
 * Runs a cloud server through a fixture and sends it hostile or odd HTTP requests, then checks the
 * reply and what was stored. Most tests build a JSON text, wrap it as a form field and post it as
 * raw bytes, because a typed client could not produce such bodies. They then load the tables again
 * to see whether anything was written. The theories take their rows from static members that build
 * the bodies, partly from the server's own table descriptions. Fixtures are created inside the
 * test bodies, so what one case stores cannot reach another; only the HTTP client is shared.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Engine;
using Facetra.CloudServer;
using Facetra.Game.Shared.Data;
using Microsoft.Data.Sqlite;
using TestSupport;
using ZelDB.Storage;

namespace Tools.Tests.CloudServer;

/// <summary>What the server does with requests the game would never send: bad forms, bad JSON, wrong shapes, too much.</summary>
public class CloudRequestTests
{
    private const string Form = "application/x-www-form-urlencoded";
    private const string Pw = CloudFixture.AdminPassword;

    /// <summary>
    /// Shared because HttpClient may be used by several tests at once and reuses its connections.
    /// The timeout turns a server that hangs on a bad body into a failed test after 20 seconds.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Percent-encoding keeps characters such as &amp; + and % inside the JSON from being taken as
    /// form syntax, so the server decodes exactly this text.
    /// </summary>
    private static string data(string json) => "data=" + Uri.EscapeDataString(json);

    /// <summary>
    /// Each row holds path, content type, raw body and expected HTTP status. Rows for the
    /// password-guarded writes and deletes carry the right password, so that the refusal must come
    /// from the shape of the request and not from the password.
    /// </summary>
    public static TheoryData<string, string, string, int> Garbage => new()
    {
        // Writes and deletes answer 200 with a non-zero "result"; loads have no "result", so they answer 400.
        { "/WriteUserArt", Form, data("not json"), 200 },
        { "/WriteUserArt", Form, "other=1", 200 },
        { "/WriteUserArt", "text/plain", "{\"data\":{}}", 200 },
        { "/WriteUserArt", Form, data("{\"data\":[1,2],\"primaryKey\":\"artId\"}"), 200 },
        { "/WriteUserArt", Form, data("{\"data\":{\"artId\":5},\"primaryKey\":\"artId\"}"), 200 },
        { "/WriteUserArt", Form, data("{\"data\":{\"artId\":\"\"},\"primaryKey\":\"id\"}"), 200 },
        { "/WriteUserArt", Form, data("[]"), 200 },
        { "/WriteUserDiorama", Form, data("{\"data\":{\"dioId\":\"\"},\"primaryKey\":\"dioId\"}") + "&" + data("{}"), 200 },
        { "/WriteUserDiorama", Form, data("{\"data\":" + new string('[', 500) + new string(']', 500) + ",\"primaryKey\":\"dioId\"}"), 200 },
        { "/WriteStaticArtOrders", Form, data("{\"data\":{\"id\":\"\"},\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}"), 200 },
        { "/WriteStaticArtOrders", Form, data("{\"data\":[{\"id\":\"\",\"order\":\"first\"}],\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}"), 200 },
        { "/WriteStaticDioramaOrders", Form, data("{\"data\":[{\"id\":\"\",\"order\":1.5}],\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}"), 200 },
        { "/DeleteUserArts", Form, data("{\"data\":[1],\"primaryKey\":\"artId\"}"), 200 },
        { "/DeleteUserArts", Form, data("{\"data\":[{\"rv\":1}],\"primaryKey\":\"artId\"}"), 200 },
        { "/DeleteUserDioramas", Form, data("{\"data\":[{\"dioId\":\"x\",\"rv\":-1}],\"primaryKey\":\"dioId\"}"), 200 },
        { "/DeleteUserDioramas", Form, data("{\"data\":[{\"dioId\":7}],\"primaryKey\":\"dioId\"}"), 200 },
        { "/DeleteStaticArtOrders", Form, data("{\"data\":\"x\",\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}"), 200 },
        { "/GetStaticArtOrder", Form, data("{"), 400 },
        { "/UserArtList", "text/plain", "hello", 400 },
        { "/UserDioramaList", Form, data("{\"primaryKey\":\"artId\"}"), 400 },
        { "/GetStaticDioramaOrder", Form, "data=%FF%FE%00", 400 },
        // The game and the tools send URL-encoded forms only: no other form kind is read.
        { "/WriteUserArt", "multipart/form-data; boundary=b", multipart("{\"data\":{\"artId\":\"\",\"TT\":\"x\"},\"primaryKey\":\"artId\"}"), 200 },
        { "/WriteStaticArtOrders", "multipart/form-data; boundary=b", multipart("{\"data\":[{\"id\":\"\",\"order\":1}],\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}"), 200 },
        { "/UserArtList", "multipart/form-data; boundary=b", multipart("{\"primaryKey\":\"artId\"}"), 400 },
        { "/WriteUserArt", "application/json", "{\"data\":{\"artId\":\"\"},\"primaryKey\":\"artId\"}", 200 },
    };

    /// <summary>
    /// The boundary "b" must match the one named in the content type of the rows that use this.
    /// Multipart needs the CRLF line ends, the blank line before the value and the closing "--b--";
    /// with any of these broken, the body would be refused for the wrong reason.
    /// </summary>
    private static string multipart(string json) => "--b\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n" + json + "\r\n--b--\r\n";

    /// <summary>
    /// Sends a record whose text holds the byte FF, once as multipart and once URL-encoded. That
    /// byte cannot occur in valid UTF-8, and a C# string encoded as UTF-8 cannot yield it, so the
    /// bodies are joined from byte arrays instead of going through the string helpers.
    /// </summary>
    [Fact]
    public void AMultipartFieldHoldingTheByteFFIsRefusedLikeAnyOtherFormOfIt()
    {
        using var f = new CloudFixture();
        byte[] body = [.. Encoding.ASCII.GetBytes("--b\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{\"data\":{\"artId\":\"\",\"TT\":\""), 0xff,
            .. Encoding.ASCII.GetBytes("\"},\"primaryKey\":\"artId\"}\r\n--b--\r\n")];
        foreach (var (type, bytes) in new[] { ("multipart/form-data; boundary=b", body), (Form, [.. Encoding.ASCII.GetBytes("data={\"data\":{\"artId\":\"\",\"TT\":\""), 0xff, .. Encoding.ASCII.GetBytes("\"},\"primaryKey\":\"artId\"}")]) })
        {
            using var content = new ByteArrayContent(bytes);
            content.Headers.TryAddWithoutValidation("Content-Type", type);
            using var reply = Blocking.Run(() => http.PostAsync(f.Url("/WriteUserArt"), content));
            Assert.Contains("\"result\":1", Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        }
        // Checked after both uploads, so an empty list shows that neither of them left a record
        // behind.
        Assert.Equal((200, "{\"data\":[]}"), post(f.Url("/UserArtList"), Form, data("{\"primaryKey\":\"artId\"}")));
    }

    /// <summary>Requests of the guarded paths whose records would cost much to read, each with a wrong password.</summary>
    public static TheoryData<string, string> CostlyRecordsWithAWrongPassword()
    {
        var cases = new TheoryData<string, string>();
        // Gives 2000 records, each with a member name of its own, from "m0" to "m1999", so a
        // reader that keeps names has 2000 extra ones to handle.
        string many = "[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => "{\"id\":\"\",\"order\":" + i + ",\"m" + i + "\":1}")) + "]";
        foreach (var path in new[] { "/WriteStaticArtOrders", "/WriteStaticDioramaOrders" })
        {
            // Here the password stands after the 2000 records, while in the next case it stands
            // before the data. The refusal must therefore not depend on the order of the members.
            cases.Add(path, "{\"data\":" + many + ",\"primaryKey\":\"id\",\"password\":\"wrong\"}");
            // Malformed past the password: a member named twice deep inside.
            cases.Add(path, "{\"primaryKey\":\"id\",\"password\":\"wrong\",\"data\":[{\"id\":\"\",\"order\":1,\"x\":{\"a\":1,\"a\":2}}]}");
        }
        // Deletes send keys, so the bulk is 2000 plain strings. The fault, an object naming "id"
        // twice, comes last, where only a reader that goes through the whole list meets it.
        foreach (var path in new[] { "/DeleteStaticArtOrders", "/DeleteStaticDioramaOrders" })
            cases.Add(path, "{\"password\":\"wrong\",\"primaryKey\":\"id\",\"data\":[" + string.Join(",", Enumerable.Range(0, 2000).Select(i => "\"k" + i + "\"")) + ",{\"id\":1,\"id\":2}]}");
        return cases;
    }

    [Theory]
    [MemberData(nameof(CostlyRecordsWithAWrongPassword))]
    public void AWrongPasswordIsRefusedBeforeTheRecordIsRead(string path, string json)
    {
        using var f = new CloudFixture();
        var (code, text) = post(f.Url(path), Form, data(json));
        Assert.Equal(200, code);
        using var reply = JsonDocument.Parse(text);
        // Several of these bodies are also malformed. Getting the password code and not the
        // bad-request code shows that the password was judged first.
        Assert.Equal((int)ReplyCode.PasswordRefused, reply.RootElement.GetProperty("result").GetInt32());
        // The same request with the right password is read whole, and its faults found.
        var (_, right) = post(f.Url(path), Form, data(json.Replace("\"wrong\"", "\"" + Pw + "\"", StringComparison.Ordinal)));
        using var read = JsonDocument.Parse(right);
        // Guards against a server that refuses these bodies as a password failure whatever the
        // password is. The exact code is left open; it only has to differ.
        Assert.NotEqual((int)ReplyCode.PasswordRefused, read.RootElement.GetProperty("result").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void GarbageGetsAnErrorReplyAndChangesNothing(string path, string contentType, string body, int status)
    {
        // A new fixture per row means that a record found at the end could only come from this
        // row's request.
        using var f = new CloudFixture();
        var (code, text) = post(f.Url(path), contentType, body);
        Assert.Equal(status, code);
        using (var reply = JsonDocument.Parse(text))
        {
            // The body must parse as JSON and carry the same code for both statuses, so a 400 is
            // checked as strictly as a 200.
            Assert.Equal((int)ReplyCode.BadRequest, reply.RootElement.GetProperty("result").GetInt32());
            Assert.True(reply.RootElement.GetProperty("message").GetString()!.Length > 0);
        }

        // The server goes on, and nothing was stored anywhere.
        foreach (var (load, key) in new[] { ("/GetStaticArtOrder", "id"), ("/UserArtList", "artId"), ("/UserDioramaList", "dioId"), ("/GetStaticDioramaOrder", "id") })
            Assert.Equal((200, "{\"data\":[]}"), post(f.Url(load), Form, data("{\"primaryKey\":\"" + key + "\"}")));
    }

    /// <summary>
    /// The doubled backslash makes this six plain characters, a JSON escape which the server has to
    /// decode. A real lone surrogate in a C# string would not survive the encoding to UTF-8. U+DC00
    /// is a low surrogate, which is only valid directly after a high one.
    /// </summary>
    private const string Lone = "\\udc00";

    /// <summary>Each of the twelve paths, with every text and member name of a request it takes.</summary>
    public static TheoryData<string> TwelvePaths()
    {
        var paths = new TheoryData<string>();
        // Built from the server's table list, so a table added there is tested without a change
        // here.
        foreach (var t in CloudTable.All)
        {
            paths.Add(t.LoadPath);
            paths.Add(t.WritePath);
            paths.Add(t.DeletePath);
        }
        return paths;
    }

    // A request the path would take, with the lone surrogate put into one of its texts or names.
    private static IEnumerable<string> withALoneSurrogate(CloudTable t, string path)
    {
        string pk = t.PrimaryKey;
        // Builds a request from four parts that can each carry the bad text. The password is left
        // out for tables that need none, and "data" is left out when its text is empty, as it is
        // for loads.
        string request(string pkValue, string extraName, string passwordText, string dataText) =>
            "{\"" + extraName + "\":1,\"primaryKey\":\"" + pkValue + "\""
            + (t.NeedsAdminPassword ? ",\"password\":\"" + passwordText + "\"" : "")
            + (dataText.Length > 0 ? ",\"data\":" + dataText : "") + "}";
        string record(string name, string value) => "{\"" + pk + "\":\"\",\"" + name + "\":\"" + value + "\"" + (t.SortedByOrder ? ",\"order\":1" : "") + "}";
        // Shapes the data by path: a delete sends an array of keys and ignores the name, a write
        // sends one record or an array of one, and a load sends nothing.
        string body(string name, string value) =>
            path == t.DeletePath ? "[\"" + value + "\"]"
            : path == t.WritePath ? (t.WritesMany ? "[" + record(name, value) + "]" : record(name, value))
            : "";
        yield return request(Lone, "extra", Pw, body("title", "x"));
        yield return request(pk, "ex" + Lone, Pw, body("title", "x"));
        // A load has no record to spoil, so the surrogate goes into an array under a member the
        // request does not need. It must be refused even there.
        if (path == t.LoadPath) yield return "{\"primaryKey\":\"" + pk + "\",\"note\":[\"" + Lone + "\"]}";
        else
        {
            // The surrogate is tried alone and then between "a" and "b", so a check that looks
            // only at the start or end of a text would fail.
            yield return request(pk, "extra", Pw, body("title", Lone));
            yield return request(pk, "extra", Pw, body("title", "a" + Lone + "b"));
        }
        if (path == t.WritePath) yield return request(pk, "extra", Pw, body("ti" + Lone + "tle", "x"));
        // The right password followed by the surrogate must count as a malformed request, not as a
        // wrong password.
        if (t.NeedsAdminPassword) yield return request(pk, "extra", Pw + Lone, body("title", "x"));
        // For single-record writes the key is placed beside "data" instead of inside it, and the
        // record has no key of its own.
        if (path == t.WritePath && !t.WritesMany) yield return "{\"primaryKey\":\"" + pk + "\",\"" + pk + "\":\"" + Lone + "\",\"data\":{\"title\":\"x\"}}";
    }

    [Theory]
    [MemberData(nameof(TwelvePaths))]
    public void AnEscapedLoneSurrogateInAnyTextIsAMalformedRequest(string path)
    {
        using var f = new CloudFixture();
        // Single throws if a path belongs to no table or to more than one, so the expectations
        // below cannot be taken from the wrong table.
        var table = CloudTable.All.Single(t => path == t.LoadPath || path == t.WritePath || path == t.DeletePath);
        foreach (var json in withALoneSurrogate(table, path))
        {
            var (code, text) = post(f.Url(path), Form, data(json));
            // The message names the JSON that failed, since one theory case runs through several
            // bodies.
            Assert.True(code == (path == table.LoadPath ? 400 : 200), $"{json}: HTTP {code} {text}");
            using var reply = JsonDocument.Parse(text);
            Assert.Equal((int)ReplyCode.BadRequest, reply.RootElement.GetProperty("result").GetInt32());
            Assert.Contains("not valid", reply.RootElement.GetProperty("message").GetString());
        }
        foreach (var (load, key) in new[] { ("/GetStaticArtOrder", "id"), ("/UserArtList", "artId"), ("/UserDioramaList", "dioId"), ("/GetStaticDioramaOrder", "id") })
            Assert.Equal((200, "{\"data\":[]}"), post(f.Url(load), Form, data("{\"primaryKey\":\"" + key + "\"}")));
    }

    [Fact]
    public void AnEscapedSurrogatePairIsTextAndIsStored()
    {
        using var f = new CloudFixture();
        // The counterpart to the lone surrogate: D83D followed by DE00 is a valid pair and decodes
        // to U+1F600, so the server must accept it and return the one character.
        var (code, text) = post(f.Url("/WriteUserArt"), Form, data("{\"data\":{\"artId\":\"\",\"title\":\"\\ud83d\\ude00\"},\"primaryKey\":\"artId\"}"));
        Assert.Equal(200, code);
        using (var reply = JsonDocument.Parse(text)) Assert.Equal((int)ReplyCode.Accepted, reply.RootElement.GetProperty("result").GetInt32());
        var (_, list) = post(f.Url("/UserArtList"), Form, data("{\"primaryKey\":\"artId\"}"));
        using var table = JsonDocument.Parse(list);
        Assert.Equal("\U0001F600", table.RootElement.GetProperty("data")[0].GetProperty("title").GetString());
    }

    [Fact]
    public void ARecordIsStoredCompactWithItsControlCharactersEscapedOnceAndNoLargerThanARequest()
    {
        using var f = new CloudFixture(maxRequestBytes: 64 * 1024);
        // Sends the bytes without percent-encoding, so control characters reach the server raw.
        // Head and tail must therefore be ASCII without & + or %, which form decoding would
        // change.
        byte[] upload(string head, byte[] middle, string tail) => [.. Encoding.ASCII.GetBytes("data=" + head), .. middle, .. Encoding.ASCII.GetBytes(tail)];
        (int, string) send(byte[] body)
        {
            using var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", Form);
            using var reply = Blocking.Run(() => http.PostAsync(f.Url("/WriteUserArt"), content));
            return ((int)reply.StatusCode, Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        }

        // As the game writes it: raw line feeds and tabs in texts, here with white space between tokens too.
        var (_, stored) = send(upload("{ \"data\" : { \"artId\" : \"k\" , \"TT\" : \"a", "\nb\tc\u0001"u8.ToArray(), "\" , \"n\" : [ 1 , 2 ] } , \"primaryKey\":\"artId\"}"));
        Assert.Contains("\"result\":0", stored);
        var (_, list) = post(f.Url("/UserArtList"), Form, data("{\"primaryKey\":\"artId\"}"));
        // The pattern's doubled backslashes match one literal backslash, so each control character
        // must come back as a single escape. The spaces between tokens are gone, and "ct" and
        // "rv", which the upload did not contain, have been added. "ct" varies between runs, so
        // any digits will do.
        Assert.Matches("^\\{\"data\":\\[\\{\"artId\":\"k\",\"TT\":\"a\\\\nb\\\\tc\\\\u0001\",\"n\":\\[1,2\\],\"ct\":[0-9]+,\"rv\":1\\}\\]\\}$", list);

        // Raw control bytes fit the body, but escaped they would not fit a request: refused, nothing stored.
        var (status, refused) = send(upload("{\"data\":{\"artId\":\"big\",\"TT\":\"", Enumerable.Repeat((byte)1, 20_000).ToArray(), "\"},\"primaryKey\":\"artId\"}"));
        Assert.Equal(200, status);
        Assert.Contains("\"result\":1", refused);
        Assert.Contains("control characters", refused);
        // Just inside the limit: 10,000 control characters make 60,000 bytes once escaped, which
        // leaves room for the rest of the record.
        var (_, fits) = send(upload("{\"data\":{\"artId\":\"fits\",\"TT\":\"", Enumerable.Repeat((byte)1, 10_000).ToArray(), "\"},\"primaryKey\":\"artId\"}"));
        Assert.Contains("\"result\":0", fits);
        var (_, after) = post(f.Url("/UserArtList"), Form, data("{\"primaryKey\":\"artId\"}"));
        using var table = JsonDocument.Parse(after);
        // "big" must be missing and the other two must stand in the order in which they were
        // written.
        Assert.Equal(new[] { "k", "fits" }, table.RootElement.GetProperty("data").EnumerateArray().Select(r => r.GetProperty("artId").GetString()));
        Assert.Equal(new string('\u0001', 10_000), table.RootElement.GetProperty("data")[1].GetProperty("TT").GetString());
    }

    [Fact]
    public void OnlyPostsToTheTwelvePathsUnderTheBasePathAreServed()
    {
        using var f = new CloudFixture();
        // Cuts the base path off the end of the address, which therefore has to end with it. The
        // first request then has a known table path without its base and must not be found.
        var root = f.Server.BaseAddress[..^CloudFixture.BasePath.Length];
        Assert.Equal(404, post(root + "/UserArtList", Form, data("{\"primaryKey\":\"artId\"}")).Status);
        Assert.Equal(404, post(f.Url("/UserArts"), Form, data("{\"primaryKey\":\"artId\"}")).Status);
        // The path is a served one, so only the GET method is wrong, and the answer is 405 instead
        // of 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, getStatus(f.Url("/UserArtList")));
    }

    [Fact]
    public void AnOversizedRequestIsRefusedAndTheServerGoesOn()
    {
        using var f = new CloudFixture(maxRequestBytes: 64 * 1024);
        var arts = f.Table<FacetraValue>(ServerTable.ArtOnServer);
        var huge = new FacetraValue();
        // 100,000 characters exceed the 65,536 byte limit by themselves, whatever the record adds
        // around them.
        huge.Title.AsString = new string('x', 100_000);
        var r = f.SendRecord(arts, huge);
        Assert.Equal((int)WebStorage.ResultCode.ErrorNetwork, r.Code);
        // The refused record must not have been given a key on the client, or it would look as if
        // it had been stored.
        Assert.Equal("", huge.ArtId.AsString);

        // The padding makes an otherwise valid load too large, so the limit is shown to hold for
        // reads as well as writes, this time with the raw status visible.
        var (status, text) = post(f.Url("/UserArtList"), Form, data("{\"primaryKey\":\"artId\",\"pad\":\"" + new string('y', 200_000) + "\"}"));
        Assert.Equal(413, status);
        Assert.Contains("\"result\":1", text);

        var small = new FacetraValue();
        small.Title.AsString = "small";
        Assert.Equal(0, f.SendRecord(arts, small).Code);
        Assert.Equal(0, f.Load(arts).Code);
        // Exactly one title also proves that the oversized record was not stored in part.
        Assert.Equal(new[] { "small" }, arts.Select(a => a.Title.AsString));
    }

    [Fact]
    public void ThePasswordNeverReachesTheServersLog()
    {
        using var f = new CloudFixture();
        // The random part makes the text unique, so finding it in the log could only mean that
        // this test's password leaked.
        var wrong = "wrong-" + Guid.NewGuid().ToString("N");
        var orders = f.Table<ArtOrderValue>(ServerTable.StaticArtOrder);
        var row = new ArtOrderValue();
        row.Order.AsInt = 1;
        Assert.Equal(3, f.SendRecords(orders, new[] { row }, wrong).Code);
        Assert.Equal(0, f.SendRecords(orders, new[] { row }, Pw).Code);
        Assert.Equal(0, f.DeleteRecords(orders, new[] { row }, Pw).Code);
        // The closing brace is left out, so parsing fails after the password has been passed. An
        // error message that quotes its input would give it away.
        post(f.Url("/WriteStaticArtOrders"), Form, data("{\"data\":[],\"primaryKey\":\"id\",\"password\":\"" + Pw + "\""));
        post(f.Url("/DeleteStaticArtOrders"), Form, data("{\"data\":[],\"primaryKey\":\"artId\",\"password\":\"" + wrong + "\"}"));
        post(f.Url("/GetStaticArtOrder"), Form, data("{\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}"));
        // Sends the password twice, inside the JSON and as a form field of its own, to a load that
        // is answered without one elsewhere in these tests.
        post(f.Url("/GetStaticArtOrder"), Form, data("{\"primaryKey\":\"id\",\"password\":\"" + Pw + "\"}") + "&password=" + Pw);

        var lines = f.ServerLog.Lines;
        // The capture is wide open: the framework's own trace lines are in it too.
        Assert.Contains(lines, l => l.Contains("Microsoft.AspNetCore", StringComparison.Ordinal));
        // Proves that the refusal itself was logged, so the absence checks below do not pass
        // merely because the log is empty.
        Assert.Contains(lines, l => l.Contains("admin password refused", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(Pw, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(wrong, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ADatabaseThatDoesNotReadStopsTheStartAndIsKept()
    {
        using var folder = new TempFolder("facetra-cloud-corrupt");
        var db = folder.PathOf("cloud.db");
        // A SQLite file begins with a fixed header text, so 4096 "#" characters cannot be opened
        // as a database.
        var junk = Encoding.ASCII.GetBytes(new string('#', 4096));
        File.WriteAllBytes(db, junk);
        var options = new CloudServerOptions { Port = 0, DatabasePath = db, AdminPassword = Pw };
        // The full name is needed because inside this namespace a bare CloudServer means the
        // namespace and not the class. ThrowsAsync accepts exactly this exception type, not one
        // derived from it.
        await Assert.ThrowsAsync<SqliteException>(() => Facetra.CloudServer.CloudServer.StartAsync(options, _ => { }));
        // Compares byte for byte: a failed start must neither replace the file with a new database
        // nor write to it.
        Assert.Equal(junk, File.ReadAllBytes(db));
    }

    // Blocking on purpose: the frame host's main-thread context would hold an awaited reply until the next frame.
    private static HttpStatusCode getStatus(string url)
    {
        using var reply = Blocking.Run(() => http.GetAsync(url));
        return reply.StatusCode;
    }

    private static (int Status, string Text) post(string url, string contentType, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adds the type exactly as given, without .NET checking or completing it. StringContent
        // would have set a content type of its own.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var reply = Blocking.Run(() => http.PostAsync(url, content));
        return ((int)reply.StatusCode, Blocking.Run(() => reply.Content.ReadAsStringAsync()));
    }
}
