/*
 * Takes a record through the steps that store it: Compact on the sent bytes, Check on the result,
 * then Members and Stored on those same compact bytes, with the output compared to the exact JSON
 * expected. The other tests use Check alone, which answers null or a message, and Compact alone,
 * for its no-copy path and its size limit.
 */
using System.Text;
using Facetra.CloudServer;

namespace Tools.Tests.CloudServer;

/// <summary>A request's record made strict once and spliced into the stored text without being written again.</summary>
public class WireJsonTests
{
    public static TheoryData<string, string, long?, string> Records => new()
    {
        // Sent, the key given, the creation time (null: the record keeps none), stored.
        { "{\"TT\":\"x\"}", "k", 5, "{\"artId\":\"k\",\"TT\":\"x\",\"ct\":5,\"rv\":1}" },
        { "{ \"TT\" : \"a\tb\nc\u0001\" , \"n\" : [ 1 , { \"a\" : 2 } ] }", "k", 5, "{\"artId\":\"k\",\"TT\":\"a\\tb\\nc\\u0001\",\"n\":[1,{\"a\":2}],\"ct\":5,\"rv\":1}" },
        // The key and stamps the record holds are set in their places; the rest is as sent.
        { "{\"TT\":\"x\",\"artId\":\"old\",\"n\":[1]}", "k", 5, "{\"TT\":\"x\",\"artId\":\"k\",\"n\":[1],\"ct\":5,\"rv\":1}" },
        { "{\"rv\":7,\"TT\":\"x\",\"ct\":9}", "k", null, "{\"artId\":\"k\",\"rv\":1,\"TT\":\"x\"}" },
        { "{\"ct\":9,\"rv\":7}", "k", 5, "{\"artId\":\"k\",\"ct\":5,\"rv\":1}" },
        { "{\"\\u0061rtId\":\"old\"}", "k", null, "{\"artId\":\"k\",\"rv\":1}" },
        { "{}", "a\"b\u0001", null, "{\"artId\":\"a\\\"b\\u0001\",\"rv\":1}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void ARecordIsStoredWithItsKeyAndStampsInPlaceAndTheRestAsSent(string sent, string key, long? created, string stored)
    {
        var json = WireJson.Compact(Encoding.UTF8.GetBytes(sent), long.MaxValue)!.Value;
        Assert.Null(WireJson.Check(json));
        var members = WireJson.Members(json, ["artId", "ct", "rv"]);
        var text = WireJson.Stored(json, members, "artId", key, [("ct", created), ("rv", 1)]);
        Assert.Equal(stored, Encoding.UTF8.GetString(text.ToArray()));
        // The expected texts are pure ASCII, so their character count is also the byte count
        // Length must give.
        Assert.Equal(stored.Length, text.Length);
    }

    [Theory]
    [InlineData("{\"a\":\"\\ud83d\\ude00\"}", null)]
    [InlineData("{\"a\":\"\\ud83d\"}", "lone surrogate")]
    [InlineData("{\"a\":\"\\ude00\\ud83d\"}", "lone surrogate")]
    [InlineData("{\"a\":1,\"b\":{\"a\":1},\"c\":[{\"a\":1},{\"a\":1}]}", null)]
    [InlineData("{\"a\":1,\"b\":[{\"x\":1,\"x\":2}]}", "twice")]
    [InlineData("{\"a\":1} {}", "not JSON")]
    public void ACheckFindsWhatNoParseOfTheTextWouldSee(string json, string? problem)
    {
        // A name may recur in different objects; only a repeat within one object is reported.
        var found = WireJson.Check(Encoding.UTF8.GetBytes(json));
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void ATextThatIsAlreadyStrictAndCompactIsNotCopied()
    {
        ReadOnlyMemory<byte> json = Encoding.UTF8.GetBytes("{\"a\":\"x y\",\"b\":[1,2]}");
        // Comparing spans with == compares address and length, not content, so this holds only for
        // the same memory.
        Assert.True(WireJson.Compact(json, long.MaxValue)!.Value.Span == json.Span);
        // Ten bytes come in, but each control character grows to a six-byte escape, making 20,
        // which is over the limit of 16.
        Assert.Null(WireJson.Compact(Encoding.UTF8.GetBytes("{\"a\":\"\u0001\u0001\"}"), 16));
    }
}
