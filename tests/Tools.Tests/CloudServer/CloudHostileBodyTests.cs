/*
 * Posts malformed form bodies to one server path at a time and checks that each is refused with
 * the bad-request code. A generator builds the bodies from a request shaped for the path, spoiling
 * the encoding, the JSON or a value, and the test sends them one after another to a single fresh
 * server. Only after the last body does it read the server's log and load the tables, so a failure
 * or a stored row left by any of them shows up there.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Facetra.CloudServer;

namespace Tools.Tests.CloudServer;

/// <summary>
/// Bodies no client of the game would send, to each of the twelve paths: each is refused as a
/// malformed request, and none reaches the framework's handling of a failed request.
/// </summary>
public class CloudHostileBodyTests
{
    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// A request left unanswered fails after 20 seconds instead of hanging the run.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };

    private static byte[] bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Strings become UTF-8 and byte arrays go in untouched. Invalid sequences have to come as
    /// arrays, because encoding a string cannot produce them; a part of any other type fails the
    /// cast.
    /// </summary>
    private static byte[] join(params object[] parts) => parts.SelectMany(p => p is string s ? bytes(s) : (byte[])p).ToArray();

    /// <summary>
    /// The malformed bodies, each a form (raw bytes, as sent) built around a request the path would
    /// take: "{R}" stands for its members, "{D}" for its "data" alone.
    /// </summary>
    private static IEnumerable<(string Name, byte[] Body)> bodies(CloudTable t, string path)
    {
        string pk = t.PrimaryKey;
        // Deletes take a list of keys, writes one row or an array of rows depending on the table,
        // and loads an empty array.
        string data = path == t.DeletePath ? "[\"k\"]"
            : path == t.WritePath ? (t.WritesMany ? "[{\"" + pk + "\":\"\",\"order\":1}]" : "{\"" + pk + "\":\"\",\"TT\":\"x\"}")
            : "[]";
        string members = "\"primaryKey\":\"" + pk + "\",\"password\":\"" + CloudFixture.AdminPassword + "\"";
        // The extra text lands after "data" and before the closing brace, so it must bring its own
        // leading comma; with "" the request is well formed.
        string request(string extra) => "{" + members + ",\"data\":" + data + extra + "}";
        byte[] form(string json) => bytes("data=" + Uri.EscapeDataString(json));

        yield return ("raw bytes FF FE where the form's value ends", join("data=%7B%22primaryKey%22%3A%22", new byte[] { 0xff, 0xfe }));
        yield return ("FF FE escaped in the form, inside a text", join("data=", Uri.EscapeDataString("{" + members + ",\"TT\":\""), "%FF%FE", Uri.EscapeDataString("\",\"data\":" + data + "}")));
        // The JSON goes unescaped here, which works only while the members and data contain no &,
        // + or %, since a form reader would split or change them.
        yield return ("raw bytes C3 28 inside a text", join("data=", "{" + members + ",\"TT\":\"", new byte[] { 0xc3, 0x28 }, "\",\"data\":" + data + "}"));
        yield return ("an overlong slash C0 AF", join("data=", "{" + members + ",\"TT\":\"", new byte[] { 0xc0, 0xaf }, "\",\"data\":" + data + "}"));
        yield return ("a surrogate written in UTF-8 (ED A0 80)", join("data=", "{" + members + ",\"TT\":\"", new byte[] { 0xed, 0xa0, 0x80 }, "\",\"data\":" + data + "}"));
        yield return ("bad UTF-8 in a member name", join("data=", "{" + members + ",\"", new byte[] { 0xff }, "\":1,\"data\":" + data + "}"));
        yield return ("bad UTF-8 in the field's name", join("da", new byte[] { 0xff }, "ta=", Uri.EscapeDataString(request(""))));
        // The escape is plain ASCII on the wire, so the bytes are valid UTF-8 and the fault
        // appears only when the JSON text is unescaped.
        yield return ("a lone low surrogate", form(request(",\"TT\":\"\\udc00\"")));
        yield return ("a high surrogate without its low one", form(request(",\"TT\":\"\\ud800x\"")));
        yield return ("two high surrogates", form(request(",\"TT\":\"\\ud800\\ud800\"")));
        yield return ("a lone surrogate in a name", form(request(",\"T\\udfffT\":1")));
        yield return ("a NUL between tokens", form("{" + members + ",\0\"data\":" + data + "}"));
        yield return ("a NUL alone", bytes("data=%00"));
        yield return ("a NUL in the primary key", form("{\"primaryKey\":\"" + pk + "\\u0000\",\"data\":" + data + "}"));
        yield return ("a raw control byte between tokens", form("{" + members + ",\u0001\"data\":" + data + "}"));
        yield return ("the primary key named twice", form(request(",\"primaryKey\":\"" + pk + "\"")));
        yield return ("\"data\" twice", form(request(",\"data\":" + data)));
        yield return ("a member named twice, once escaped", form(request(",\"TT\":1,\"\\u0054T\":2")));
        yield return ("a member named twice deep inside", form(request(",\"deep\":[{\"a\":1,\"b\":{\"c\":1,\"c\":2}}]")));
        // The request's own brace is the first level and the 64 brackets add the rest: 1 + 64 =
        // 65.
        yield return ("nested 65 deep", form(request(",\"deep\":" + new string('[', 64) + new string(']', 64))));
        // These brackets are never closed, unlike the 10,000 objects of the next body, which are
        // complete JSON.
        yield return ("nested 100,000 deep", form(request(",\"deep\":" + new string('[', 100_000))));
        yield return ("records nested 10,000 deep", form(request(",\"deep\":" + string.Concat(Enumerable.Repeat("{\"a\":", 10_000)) + "1" + new string('}', 10_000))));
        yield return ("a text without its end", form("{" + members + ",\"TT\":\"abc\\"));
        yield return ("a second value after the request", form(request("") + "{}"));
        yield return ("a byte order mark before it", join("data=%EF%BB%BF", Uri.EscapeDataString(request(""))));
        yield return ("nothing", bytes("data="));
        yield return ("a broken escape", bytes("data=%ZZ%7B"));
        if (path == t.WritePath)
        {
            // Both numbers are valid JSON, but 1e400 is beyond a double's range (about 1.8e308)
            // and the order is beyond a 64-bit integer.
            var huge = "{\"" + pk + "\":\"\",\"rv\":1e400,\"order\":99999999999999999999999}";
            yield return ("a revision too large for any whole number", form("{" + members + ",\"data\":" + (t.WritesMany ? "[" + huge + "]" : huge) + "}"));
        }
    }

    [Theory]
    [MemberData(nameof(CloudRequestTests.TwelvePaths), MemberType = typeof(CloudRequestTests))]
    public void EveryMalformedBodyIsRefusedAsSuchAndNothingFails(string path)
    {
        using var f = new CloudFixture();
        // Single throws if a path belongs to no table or to more than one.
        var table = CloudTable.All.Single(t => path == t.LoadPath || path == t.WritePath || path == t.DeletePath);
        foreach (var (name, body) in bodies(table, path))
        {
            using var content = new ByteArrayContent(body);
            content.Headers.TryAddWithoutValidation("Content-Type", Form);
            using var reply = Blocking.Run(() => http.PostAsync(f.Url(path), content));
            var text = Blocking.Run(() => reply.Content.ReadAsStringAsync());
            // A refused load answers 400, while writes and deletes answer 200 and carry the
            // refusal in "result". The body's name is in the message because one case runs them
            // all.
            Assert.True((int)reply.StatusCode == (path == table.LoadPath ? 400 : 200), $"{name}: HTTP {(int)reply.StatusCode} {text}");
            using var doc = JsonDocument.Parse(text);
            Assert.True(doc.RootElement.GetProperty("result").GetInt32() == (int)ReplyCode.BadRequest, $"{name}: {text}");
            Assert.NotEqual("", doc.RootElement.GetProperty("message").GetString());
        }

        // Nothing failed on the way, and nothing was stored anywhere.
        Assert.DoesNotContain(f.ServerLog.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal)
                                                      || l.StartsWith("Critical", StringComparison.Ordinal));
        // Every table is loaded, not just the one under test, so a row stored in the wrong place
        // is caught too.
        foreach (var t in CloudTable.All)
        {
            using var load = new StringContent("data=" + Uri.EscapeDataString("{\"primaryKey\":\"" + t.PrimaryKey + "\"}"), Encoding.UTF8, Form);
            using var reply = Blocking.Run(() => http.PostAsync(f.Url(t.LoadPath), load));
            Assert.Equal("{\"data\":[]}", Blocking.Run(() => reply.Content.ReadAsStringAsync()));
        }
    }
}
