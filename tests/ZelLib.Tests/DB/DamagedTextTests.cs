/*
 * Checks the JSON readers for robustness by a round trip: a text is read, the result written, and
 * that output read and written once more, after which both outputs must match. One test takes its
 * texts from a fixed corpus, another from seeded random edits, and a third probes the nesting
 * limit of tables. All share the list of readers and the helpers readText and write. Faults are
 * gathered instead of thrown, so one run covers every text before the final assertion reports the
 * first few.
 */
using ZelDB;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

/// <summary>
/// Damaged texts, as a cut-off file or a broken reply brings them, through every reader: each
/// either gives a value whose written text reads back to the same text, or fails with the
/// reader's own parse error, never with another exception.
/// </summary>
public class DamagedTextTests
{
    private static readonly string[] seeds = makeSeeds();

    private static string[] makeSeeds()
    {
        var s = new JsonTextTests.Sample();
        // A quote, a backslash and a line break in one value bring escapes into the seed, so cuts
        // and insertions also land in the middle of them.
        s.Id.AsString = "a\"b\\c\nd";
        s.Counter.AsInt = -42;
        s.Ratio.AsFloat = 0.25f;
        s.Flag.AsBool = true;
        s.Kind.AsEnum = JsonTextTests.Kind.Ads;
        s.Color.AsString = "#11223344";
        s.Cell.AsString = "1,2";
        s.Pos.AsString = "0.5,-3";
        s.Points.Add(new VectorIntVariable(3, 4));
        s.Tags.Add(new StringVariable("t"));
        s.Scores["one"] = new IntVariable(1);
        s.Free.Add(new FloatVariable(1.5f));
        s.Free.Add(new StringVariable("x"));
        s.Bag["k"] = new MutableListContainer { new IntVariable(1) };
        s.Children.Add(new JsonTextTests.Sample());
        var record = s.ToString();
        // Three shapes: a table whose rows are objects, a table whose first row lists the column
        // names and whose last row is shorter than that list, and a free mix of values without a
        // schema.
        return
        [
            "{\"initCount\":3,\"name\":\"n\",\"data\":[" + record + "]}",
            "{\"data\":[[\"id\",\"count\",\"free\"],[\"7\",1,[1,\"a\"]],[\"9\",2]]}",
            "{\"a\":[1,2.5,\"s\",true,null,{\"b\":{}}],\"c\":-1E-05}",
        ];
    }

    /// <summary>
    /// Each name must have its case in corpus, which throws ArgumentException for an unknown one.
    /// </summary>
    public static TheoryData<string> Groups => new() { "truncations", "stray quotes", "stray backslashes", "deep nesting", "huge numbers", "surrogates" };

    /// <summary>
    /// Truncations run from the empty text up to one character short of the whole, and the stray
    /// characters go before each position in turn. Deep nesting repeats an opening 255, 256, 257 or
    /// 5000 times, around the limit and far beyond it, and never closes it, so "[" with 255 gives
    /// 255 brackets and a 1.
    /// </summary>
    private static IEnumerable<string> corpus(string group) => group switch
    {
        "truncations" => seeds.SelectMany(t => Enumerable.Range(0, t.Length).Select(n => t[..n])),
        "stray quotes" => seeds.SelectMany(t => Enumerable.Range(0, t.Length).Select(i => t.Insert(i, "\""))),
        "stray backslashes" => seeds.SelectMany(t => Enumerable.Range(0, t.Length).Select(i => t.Insert(i, "\\"))),
        "deep nesting" => new[] { "[", "{\"a\":", "{\"data\":[", "{\"children\":[", "[[\"id\"],[" }
            .SelectMany(open => new[] { 255, 256, 257, 5000 }.Select(n => string.Concat(Enumerable.Repeat(open, n)) + "1")),
        "huge numbers" => new[] { "1e39", "-1e39", "1e400", "99999999999999999999999", "-2147483649", "1e-50", "NaN", "-Infinity", "Infinity", "1e", "--1", "0x10" }
            .SelectMany(n => new[] { n, "{\"count\":" + n + "}", "{\"ratio\":" + n + "}", "{\"p\":" + n + ",\"data\":[{\"secret\":" + n + ",\"free\":[" + n + "]}]}" }),
        "surrogates" => new[] { "\\uD800", "\\uDC00", "\uD800", "\uDC00", "\\uDBFF\\uDFFF", "\\u12", "\\uZZZZ" }
            .SelectMany(u => new[] { "\"" + u + "\"", "{\"id\":\"" + u + "\"}", "{\"" + u + "\":1,\"data\":[[\"" + u + "\"],[\"v\"]]}" }),
        _ => throw new ArgumentException(group),
    };

    // Each reader, into a fresh node each time; the untyped value reader makes its own.
    private static readonly (string Name, Func<IDataBase>? Make)[] readers =
    [
        ("untyped value", null),
        ("record", () => new JsonTextTests.Sample()),
        ("free record", () => new RecordContainer()),
        ("typed list", () => new ListContainer<JsonTextTests.Sample>()),
        ("untyped dictionary", () => new MutableDictionaryContainer()),
        ("typed table", () => new TableContainer<JsonTextTests.Sample>("Damaged") { PrimaryKey = "id" }),
        ("free table", () => new TableContainer<RecordContainer>("Damaged")),
    ];

    [Theory]
    [MemberData(nameof(Groups))]
    public void EveryReaderGivesAValueThatReadsBackOrItsOwnParseError(string group)
    {
        using var f = new DbFixture();
        var faults = new List<string>();
        int read = 0, refused = 0;
        foreach (var text in corpus(group))
        {
            foreach (var (name, make) in readers)
            {
                try
                {
                    string written;
                    // Only the first read may be refused. The second one stands outside this inner
                    // try, so a parse error on text the writer itself produced lands in the outer
                    // catch and counts as a fault.
                    try { written = write(readText(make, text)); }
                    catch (JsonParseException) { refused++; continue; }
                    string again = write(readText(make, written));
                    if (again != written) faults.Add($"{name}: {show(text)} wrote {show(written)}, which reads back as {show(again)}");
                    read++;
                }
                catch (Exception e)
                {
                    faults.Add($"{name}: {show(text)} threw {e.GetType().Name}: {e.Message}");
                }
            }
        }
        Assert.True(faults.Count == 0, faults.Count + " faults, first ones:\n" + string.Join("\n", faults.Take(10)));
        // The corpus exercises both outcomes.
        Assert.True(refused > 0);
        // Together with the check on refusals this keeps the test from passing emptily, for
        // instance when every text is refused.
        Assert.True(read > 0);
    }

    // Random edits of the seeds: characters the readers treat specially put in, taken out and
    // swapped, and pieces of the text repeated elsewhere (which nests it deeper).
    private static IEnumerable<string> mutations(int seed, int count)
    {
        // Besides punctuation, digits and letters of the JSON words, it holds a lone high
        // surrogate, which is not valid text by itself.
        const string alphabet = "{}[]\",:\\ \n\t0123456789-.eEnultrfaxd#uINTF\u00e9\ud800\r";
        string[] texts =
        [
            .. seeds,
            "{\"k\\\"ey\":{\"a\\\\\":[1,{\"\":2}]},\"data\":[[\"id\",\"n\\\"ame\",\"fr\\u0022ee\",\"x\\\\\"],[\"1\",\"q\",[[1]],{\"z\":[]}],[\"2\"]]}",
            "{\"data\":[{\"id\":\"1\",\"free\":[[[[1]]],{\"a\":{\"b\":[2]}}],\"bag\":{\"k\":[{\"x\":null}]}}]}",
        ];
        var rnd = new Random(seed);
        for (int k = 0; k < count; k++)
        {
            var sb = new System.Text.StringBuilder(texts[rnd.Next(texts.Length)]);
            // One to four edits per text, since the upper bound of Next is exclusive.
            for (int edits = rnd.Next(1, 5); edits > 0; edits--)
            {
                // The position may be the very end, where inserting works but there is no
                // character to remove or replace; that is why those two cases test it first.
                int at = rnd.Next(sb.Length + 1);
                switch (rnd.Next(5))
                {
                    case 4:
                        // Deep nesting around a piece of the text, near the readers' limit.
                        int end = rnd.Next(at, sb.Length + 1), depth = rnd.Next(2) == 0 ? rnd.Next(250, 260) : rnd.Next(1, 40);
                        bool list = rnd.Next(2) == 0;
                        // The closing part goes in first: end is never before at, so at stays
                        // valid. With "abcd", at 1, end 3 and depth 2, the text becomes "abc]]d"
                        // and then "a[[bc]]d".
                        sb.Insert(end, list ? new string(']', depth) : new string('}', depth));
                        sb.Insert(at, list ? new string('[', depth) : string.Concat(Enumerable.Repeat("{\"d\":", depth)));
                        break;
                    case 0: sb.Insert(at, alphabet[rnd.Next(alphabet.Length)]); break;
                    case 1: if (at < sb.Length) sb.Remove(at, 1); break;
                    case 2: if (at < sb.Length) sb[at] = alphabet[rnd.Next(alphabet.Length)]; break;
                    default:
                        // The length is 1 to 400 but never reaches past the end: in 1000
                        // characters with a start at 900 it is at most 100.
                        int from = rnd.Next(sb.Length), length = rnd.Next(1, Math.Min(400, sb.Length - from) + 1);
                        // Copied out before the insertions, so each of the one to three repeats is
                        // the same piece even when it overlaps the place it goes to.
                        var piece = sb.ToString(from, length);
                        for (int n = rnd.Next(1, 4); n > 0; n--) sb.Insert(at, piece);
                        break;
                }
            }
            yield return sb.ToString();
        }
    }

    [Fact]
    public void WhatAReaderTakesFromRandomlyEditedTextsItsWriterWritesInAFormItTakesAgain()
    {
        using var f = new DbFixture();
        var faults = new List<string>();
        // A fixed seed: the same texts every run (wider runs found no other fault than the compressed rows' depth).
        foreach (var text in mutations(11, 3000))
        {
            foreach (var (name, make) in readers)
            {
                string written;
                // A parse error here is an accepted answer and ends this case; any other exception
                // is a fault. In the second try even a parse error is a fault, because the text
                // came from the writer.
                try { written = write(readText(make, text)); }
                catch (JsonParseException) { continue; }
                catch (Exception e) { faults.Add($"{name}: {show(text)} threw {e.GetType().Name}: {e.Message}"); continue; }
                try
                {
                    string again = write(readText(make, written));
                    if (again != written) faults.Add($"{name}: {show(text)} wrote {show(written)}, which reads back as {show(again)}");
                }
                catch (Exception e)
                {
                    faults.Add($"{name}: {show(text)} wrote {show(written)}, which fails: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        Assert.True(faults.Count == 0, faults.Count + " faults, first ones:\n" + string.Join("\n", faults.Take(10)));
    }

    // A row's value nested this deep, in the compressed row form and in the record form it is written in.
    [Theory]
    [InlineData(true, 255, true)]
    [InlineData(true, 256, false)]
    [InlineData(false, 255, true)]
    [InlineData(false, 256, false)]
    public void ATableTakesAsDeepARowInTheCompressedFormAsInTheFormItIsWrittenIn(bool compressed, int depth, bool taken)
    {
        using var f = new DbFixture();
        // A depth of 255 gives 255 nested lists around a 1, the deepest value taken; one more is
        // refused.
        var value = new string('[', depth) + "1" + new string(']', depth);
        var text = compressed ? "{\"data\":[[\"free\"],[" + value + "]]}" : "{\"data\":[{\"free\":" + value + "}]}";
        // Selects the typed and the free table by the end of their names, so renaming those
        // entries would leave the loop with nothing to check.
        foreach (var (name, make) in readers.Where(r => r.Name.EndsWith("table")))
        {
            if (!taken)
            {
                // The exact message matters: it shows that the depth was the reason and not some
                // other parse error.
                Assert.Equal("nested too deeply", Assert.Throws<JsonParseException>(() => readText(make, text)).Message);
                continue;
            }
            // What was accepted at the limit must also survive being written and read, so the
            // written form may not nest deeper than the reader allows.
            var written = write(readText(make, text));
            Assert.Equal(written, write(readText(make, written)));
        }
    }

    /// <summary>
    /// Reads from position 0 into a fresh node, or lets the convertor choose the node when no maker
    /// is given. Whether the reader reached the end of the text is not checked.
    /// </summary>
    private static IDataBase? readText(Func<IDataBase>? make, string text)
    {
        int c = 0;
        var convertor = JsonConvertor.GetInstance();
        if (make == null) return convertor.BuildVariable(text, ref c);
        var node = make();
        node.BuildVariable(text, ref c, convertor);
        return node;
    }

    /// <summary>
    /// A missing node becomes the word null, so that it can be compared and read again like other
    /// results.
    /// </summary>
    private static string write(IDataBase? node) => node == null ? "null" : CompositeVariableTests.Json(node);

    /// <summary>
    /// Cuts a text to 80 characters followed by its full length and escapes line breaks, which
    /// keeps each fault readable on one line even for thousands of brackets.
    /// </summary>
    private static string show(string text) =>
        (text.Length > 80 ? text[..80] + "…(" + text.Length + ")" : text).Replace("\n", "\\n");
}
