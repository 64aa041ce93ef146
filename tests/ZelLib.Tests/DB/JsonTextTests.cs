/*
 * Pins down the text form in which nodes, records and tables are written and read back, including
 * damaged input. A typical test fills a node or takes a literal text, reads it into a fresh node
 * and compares texts or single values. Records go through ParseJson, which answers false on bad
 * text, while the read and readTable helpers call the builders directly, so a failure surfaces as
 * an exception. The builders take a ref cursor that starts at 0 and moves past what was read.
 * Sample, Order and Progress are row types whose constructors fix the column names and their
 * order.
 */
using Engine;
using ZelDB;
using ZelDB.Container;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class JsonTextTests
{
    /// <summary>
    /// Enum columns are written by member name, so renaming a member changes the stored text: Ads
    /// appears as "Ads", not 2.
    /// </summary>
    public enum Kind { None = 0, StarPoint = 1, Ads = 2 }

    /// <summary>One column of every node kind.</summary>
    public sealed class Sample : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Counter = new();
        public FloatVariable Ratio = new();
        public BoolVariable Flag = new();
        public EnumVariable<Kind> Kind = new();
        public ColorVariable Color = new();
        public VectorIntVariable Cell = new();
        public VectorVariable Pos = new(0, 0);
        public EncryptedIntVariable Secret = new();
        public ListContainer<VectorIntVariable> Points = new();
        public ListContainer<StringVariable> Tags = new();
        public DictionaryContainer<IntVariable> Scores = new();
        public MutableListContainer Free = new();
        public MutableDictionaryContainer Bag = new();
        /// <summary>
        /// A record type that holds a list of itself. The list starts empty, so constructing a
        /// Sample does not construct further ones.
        /// </summary>
        public ListContainer<Sample> Children = new();

        /// <summary>
        /// The order of these calls is the order of the columns in the written text, which
        /// EveryKindWritesTheCanonicalForm spells out in full. The text uses the names given here,
        /// not the field names: Counter is stored as "count".
        /// </summary>
        public Sample()
        {
            AddManagedColumn("id", Id);
            AddManagedColumn("count", Counter);
            AddManagedColumn("ratio", Ratio);
            AddManagedColumn("flag", Flag);
            AddManagedColumn("kind", Kind);
            AddManagedColumn("color", Color);
            AddManagedColumn("cell", Cell);
            AddManagedColumn("pos", Pos);
            AddManagedColumn("secret", Secret);
            AddManagedColumn("points", Points);
            AddManagedColumn("tags", Tags);
            AddManagedColumn("scores", Scores);
            AddManagedColumn("free", Free);
            AddManagedColumn("bag", Bag);
            AddManagedColumn("children", Children);
        }
    }

    /// <summary>
    /// Gives every column a value that differs from its default, so a column lost in writing or
    /// reading shows up in a comparison. Each call builds a new record, so tests cannot disturb one
    /// another through it.
    /// </summary>
    private static Sample filled()
    {
        var s = new Sample();
        // Holds a quote, a backslash, a newline, a tab and a slash, to separate the characters
        // that get escaped from those that are written as they are.
        s.Id.AsString = "a\"b\\c\nd\te/";
        s.Counter.AsInt = -42;
        s.Ratio.AsFloat = 1.234568E+07f;
        s.Flag.AsBool = true;
        s.Kind.AsEnum = Kind.Ads;
        s.Color.AsString = "#11223344";
        s.Cell.AsString = "12,-3";
        s.Pos.AsString = "0.5,1E-05";
        s.Secret.AsInt = 777;
        s.Points.Add(new VectorIntVariable(1, 2));
        s.Points.Add(new VectorIntVariable(-3, 4));
        s.Tags.Add(new StringVariable("x"));
        s.Tags.Add(new StringVariable(""));
        s.Scores["one"] = new IntVariable(1);
        s.Scores["two"] = new IntVariable(2);
        // The untyped list mixes an int, a float, a string and an empty list. Nothing declares
        // these kinds, so the reader has to recover them from the text alone.
        s.Free.Add(new IntVariable(5));
        s.Free.Add(new FloatVariable(0.25f));
        s.Free.Add(new StringVariable("s"));
        s.Free.Add(new MutableListContainer());
        s.Bag["n"] = new BoolVariable(false);
        var child = new Sample();
        child.Id.AsString = "child";
        s.Children.Add(child);
        return s;
    }

    [Fact]
    public void EveryKindWritesTheCanonicalForm()
    {
        // Only the quote and the backslash gain a backslash; the newline, tab and slash stand raw
        // inside the string. The child is inserted through its own ToString, so this text checks
        // where it is nested, not how its default columns look.
        Assert.Equal(
            "{\"id\":\"a\\\"b\\\\c\nd\te/\",\"count\":-42,\"ratio\":1.234568E+07,\"flag\":true,\"kind\":\"Ads\",\"color\":\"#11223344\"," +
            "\"cell\":\"12,-3\",\"pos\":\"0.5,1E-05\",\"secret\":777,\"points\":[\"1,2\",\"-3,4\"],\"tags\":[\"x\",\"\"]," +
            "\"scores\":{\"one\":1,\"two\":2},\"free\":[5,0.25,\"s\",[]],\"bag\":{\"n\":false},\"children\":[" + new Sample { Id = { AsString = "child" } } + "]}",
            filled().ToString());
    }

    [Fact]
    public void EveryKindReadsBackEqual()
    {
        var text = filled().ToString();
        var back = new Sample();
        Assert.True(back.ParseJson(text));
        // Equal texts cover all columns at once, but would also pass if writer and reader shared a
        // mistake. The single values below are compared with what filled() set, which rules that
        // out for them.
        Assert.Equal(text, back.ToString());
        Assert.Equal("a\"b\\c\nd\te/", back.Id.AsString);
        Assert.Equal(Kind.Ads, back.Kind.AsEnum);
        Assert.Equal(new Vector2Int(-3, 4), back.Points[1].AsVector);
        Assert.Equal(777, back.Secret.AsInt);
        Assert.Equal("child", back.Children[0].Id.AsString);
        // The text 0.25 carries no type; its decimal point is what makes the reader choose a
        // float.
        Assert.IsType<FloatVariable>(back.Free[1]);
    }

    [Fact]
    public void ListsDictionariesAndTablesReadBackEqual()
    {
        var list = new ListContainer<Sample> { filled(), new Sample() };
        var listBack = new ListContainer<Sample>();
        read(listBack, list.ToString());
        Assert.Equal(list.ToString(), listBack.ToString());

        var dict = new DictionaryContainer<Sample> { ["a"] = filled(), ["b"] = new Sample() };
        var dictBack = new DictionaryContainer<Sample>();
        read(dictBack, CompositeVariableTests.Json(dict));
        Assert.Equal(CompositeVariableTests.Json(dict), CompositeVariableTests.Json(dictBack));

        using var f = new DbFixture();
        var table = new TableContainer<Sample>("Samples") { PrimaryKey = "id" };
        // Table properties have no declared type either: after reading, 3 must come back as an int
        // and "n" as a string, which the last two assertions check.
        table.Property["initCount"] = new IntVariable(3);
        table.Property["name"] = new StringVariable("n");
        table.Add(filled());
        table.Add(new Sample { Id = { AsString = "second" } });
        var tableBack = new TableContainer<Sample>("Samples") { PrimaryKey = "id" };
        read(tableBack, table.ToString());
        Assert.Equal(table.ToString(), tableBack.ToString());
        Assert.IsType<IntVariable>(tableBack.Property["initCount"]);
        Assert.IsType<StringVariable>(tableBack.Property["name"]);
    }

    /// <summary>
    /// The kind follows from the shape of the text: digits with an optional sign make an int, a
    /// decimal point or an exponent makes a float, true or False a bool, and quotes a string. The
    /// value is then normalised, so "5.0" stays a float but its text is "5", and "2e3" becomes
    /// "2000".
    /// </summary>
    [Theory]
    [InlineData("5", typeof(IntVariable), "5")]
    [InlineData("-3", typeof(IntVariable), "-3")]
    [InlineData("5.0", typeof(FloatVariable), "5")]
    [InlineData("-0.5", typeof(FloatVariable), "-0.5")]
    [InlineData("1E-05", typeof(FloatVariable), "1E-05")]
    [InlineData("2e3", typeof(FloatVariable), "2000")]
    [InlineData("true", typeof(BoolVariable), "true")]
    [InlineData("False", typeof(BoolVariable), "false")]
    [InlineData("\"t\"", typeof(StringVariable), "t")]
    [InlineData("  \"x y\" ", typeof(StringVariable), "x y")]
    public void UntypedValuesGuessTheirKind(string text, Type kind, string value)
    {
        int c = 0;
        var node = JsonConvertor.GetInstance().BuildVariable(text, ref c)!;
        Assert.IsType(kind, node);
        Assert.Equal(value, node.AsVariable!.AsString);
    }

    /// <summary>
    /// The input column shows JSON escapes behind C# ones: the first case is the six characters
    /// "a\nb" with its quotes, and decodes to three. The reader also takes a real newline inside
    /// quotes, which the writer produces, and a bare word without quotes.
    /// </summary>
    [Theory]
    [InlineData("\"a\\nb\"", "a\nb")]
    [InlineData("\"a\\n\\n\"", "a\n\n")]
    [InlineData("\"tab\\there\"", "tab\there")]
    [InlineData("\"q\\\"q\"", "q\"q")]
    [InlineData("\"back\\\\\"", "back\\")]
    [InlineData("\"\\r\\b\\f\\/\"", "\r\b\f/")]
    [InlineData("\"\\u00e9\\u0041\"", "éA")]
    [InlineData("\"raw\nline\"", "raw\nline")]
    [InlineData("bare", "bare")]
    public void StringEscapesDecode(string text, string expected)
    {
        var s = new StringVariable();
        int c = 0;
        s.BuildVariable(text, ref c, JsonConvertor.GetInstance());
        Assert.Equal(expected, s.AsString);
        // The cursor must stop just past the value, because an enclosing reader continues from
        // there. For the first case that is position 6.
        Assert.Equal(text.TrimEnd().Length, c);
    }

    [Theory]
    [InlineData("\\")]
    [InlineData("ends with backslash\\")]
    [InlineData("\"")]
    [InlineData("")]
    public void StringsThatNeedEscapingReadBack(string value)
    {
        var s = new StringVariable(value);
        // Starting from "old" makes the empty-string case meaningful: a reader that left the node
        // alone would fail it.
        var back = new StringVariable("old");
        read(back, CompositeVariableTests.Json(s));
        Assert.Equal(value, back.AsString);
    }

    [Fact]
    public void UnknownKeysAreKeptAndMissingKeysKeepDefaults()
    {
        var s = new Sample();
        // The text below has no "count", so 9 must survive: reading overwrites the columns it
        // finds and does not reset the others first.
        s.Counter.AsInt = 9;
        Assert.True(s.ParseJson("{ \"id\" : \"k\" , \"extra\": {\"deep\":[1,2]}, \"more\":1.5 }"));
        Assert.Equal("k", s.Id.AsString);
        Assert.Equal(9, s.Counter.AsInt);
        // Unknown columns are kept with their nested values and written after the managed ones, in
        // the order they were read.
        Assert.EndsWith(",\"extra\":{\"deep\":[1,2]},\"more\":1.5}", s.ToString());
        var again = new Sample();
        Assert.True(again.ParseJson(s.ToString()));
        Assert.Equal(s.ToString(), again.ToString());
    }

    /// <summary>
    /// The null creates no column, yet it must be consumed properly so that "b" after it is still
    /// read.
    /// </summary>
    [Fact]
    public void NullForAnUnknownColumnAddsNothing()
    {
        var s = new RecordContainer();
        Assert.True(s.ParseJson("{\"a\":null,\"b\":1}"));
        Assert.Equal("{\"b\":1}", s.ToString());
    }

    [Fact]
    public void ObjectFormsOfColourAndVectorAreAccepted()
    {
        var s = new Sample();
        // Colour channels run from 0 to 1 and are written as two hex digits each, alpha last: 1
        // gives FF, and 0.5 of 255 rounds to 128, which is 80.
        Assert.True(s.ParseJson("{\"color\":{\"r\":1,\"g\":0,\"b\":0,\"a\":0.5},\"cell\":{\"x\":3,\"y\":4}}"));
        Assert.Equal("#FF000080", s.Color.AsString);
        Assert.Equal(new Vector2Int(3, 4), s.Cell.AsVector);
    }

    [Fact]
    public void EmptyListsAndRepeatedKeys()
    {
        int c = 0;
        // A blank between the brackets still means an empty list. For a repeated key the later
        // value replaces the earlier one, so "k" is 2 and the dictionary has two entries, not
        // three.
        var d = (MutableDictionaryContainer)JsonConvertor.GetInstance().BuildVariable("{\"l\":[ ],\"k\":1,\"k\":2}", ref c)!;
        Assert.Empty((MutableListContainer)d["l"]);
        Assert.Equal(2, d["k"].AsVariable!.AsInt);
        Assert.Equal(2, d.Count);

        var list = new MutableListContainer { new IntVariable(1) };
        // Reading into a filled list replaces its content; were the elements appended, the 1 would
        // still be there.
        read(list, "[]");
        Assert.Empty(list);
        Assert.Equal("{}", new MutableDictionaryContainer().ToJson());
        Assert.Equal("[]", new MutableListContainer().ToJson());
        var empty = new RecordContainer();
        Assert.Equal("{}", empty.ToString());
        Assert.True(empty.ParseJson("{}"));
    }

    /// <summary>
    /// The cases cover an unclosed string, a missing opening brace, a missing closing brace, a key
    /// without a value and a word in an int column. The builder throws with a message that names
    /// the cause, while ParseJson turns the same failure into false.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"unterminated}", "fail find last \"")]
    [InlineData("no brace", "fail find { at BuildModelContainer")]
    [InlineData("{\"count\":12", "fail find } at BuildModelContainer")]
    [InlineData("{\"unknown\":", "not found value")]
    [InlineData("{\"count\":word}", "not a number")]
    public void BadRecordTextsFail(string text, string message)
    {
        var s = new Sample();
        int c = 0;
        var e = Assert.ThrowsAny<FormatException>(() => s.BuildVariable(text, ref c, JsonConvertor.GetInstance()));
        Assert.Contains(message, e.Message);
        // Uses a new record because a failed read can leave the earlier columns filled in the
        // first one.
        Assert.False(new Sample().ParseJson(text));
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would end the whole test process, so the
    /// reader has to stop by itself. The first two cases nest inside an unknown column, the third
    /// through the typed "children" lists, which takes another path.
    /// </summary>
    [Theory]
    [InlineData("{\"unknown\":", "[")]
    [InlineData("{\"unknown\":", "{\"a\":")]
    [InlineData("", "{\"children\":[")]
    public void DeeplyNestedValuesFailInsteadOfExhaustingTheStack(string start, string open)
    {
        // A damaged file or a hostile reply: nesting far beyond any stored form, untyped or through a record's own lists.
        Assert.False(new Sample().ParseJson(start + string.Concat(Enumerable.Repeat(open, 200_000)) + "}"));
        // Four levels must still read and be written back unchanged, so a nesting limit cannot be
        // set so low that ordinary values are refused.
        var nested = "[[[[1]]]]";
        var s = new Sample();
        Assert.True(s.ParseJson("{\"unknown\":" + nested + "}"));
        Assert.Equal(nested, s["unknown"].ToJson());
    }

    /// <summary>
    /// A failed read is not rolled back. Here "id" is stored, "nope" fails in the int column, and
    /// "flag" is never reached, so it keeps false. A caller that gets false from ParseJson
    /// therefore holds a partly filled record.
    /// </summary>
    [Fact]
    public void AFailedReadKeepsWhatWasReadBefore()
    {
        var s = new Sample();
        Assert.False(s.ParseJson("{\"id\":\"first\",\"count\":nope,\"flag\":true}"));
        Assert.Equal("first", s.Id.AsString);
        Assert.False(s.Flag.AsBool);
    }

    [Fact]
    public void VariableUtilComparesTexts()
    {
        Assert.True(VariableUtil.IsEqual(null, null));
        Assert.False(VariableUtil.IsEqual(new IntVariable(1), null));
        Assert.False(VariableUtil.IsEqual(new IntVariable(1), new BoolVariable(true)));
        // Equality goes by the written text, not the type: int 1 and float 1 are both "1", while
        // the bool above is "true".
        Assert.True(VariableUtil.IsEqual(new IntVariable(1), new FloatVariable(1f)));
        Assert.True(VariableUtil.IsEqual(new StringVariable("a\"b"), new StringVariable("a\"b")));
    }

    // ---- tables

    public sealed class Order : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Value = new();
        /// <summary>
        /// The default of -1 differs from an int's usual 0, so tests can tell a column that was
        /// never set from one that was set to zero.
        /// </summary>
        public IntVariable Other = new(-1);
        public Order() { AddManagedColumn("id", Id); AddManagedColumn("order", Value); AddManagedColumn("other", Other); }
    }

    /// <summary>
    /// Properties are written before "data", in the order they were set, and the row array is
    /// present even when it is empty.
    /// </summary>
    [Fact]
    public void TableTextForms()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        Assert.Equal("{\"data\":[]}", t.ToString());
        t.Property["initCount"] = new IntVariable(3);
        Assert.Equal("{\"initCount\":3,\"data\":[]}", t.ToString());
        t.Property["v"] = new StringVariable("1.0");
        t.Add(new Order { Id = { AsString = "7" }, Value = { AsInt = 1 } });
        Assert.Equal("{\"initCount\":3,\"v\":\"1.0\",\"data\":[{\"id\":\"7\",\"order\":1,\"other\":-1}]}", t.ToString());
    }

    /// <summary>
    /// In the compressed form the first inner array names the columns and each later one gives
    /// values by position. With "id" as primary key the second "7" updates the first row, leaving
    /// one row; without a key both stay. Either way the last row holds 2.
    /// </summary>
    [Theory]
    [InlineData("id", 1)]
    [InlineData("", 2)]
    public void CompressedRowsWithEqualKeysMergeOnlyWithAPrimaryKey(string pk, int rows)
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        if (pk.Length > 0) t.PrimaryKey = pk;
        readTable(t, "{\"data\":[[\"id\",\"order\"],[\"7\",1],[\"7\",2]]}");
        Assert.Equal(rows, t.Count);
        Assert.Equal(2, t[^1].Value.AsInt);
    }

    [Fact]
    public void CompressedRowsShorterThanTheColumnsKeepDefaults()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        // Missing values count from the right: "a" lacks only "other", "b" lacks "order" too, so
        // they keep -1 and 0. The blanks around brackets and commas must not matter.
        readTable(t, "{\"data\":[ [\"id\",\"order\",\"other\"] , [\"a\",5], [\"b\"] ,[\"c\",6,7]]}");
        Assert.Equal(new[] { "a", "b", "c" }, t.Select(r => r.Id.AsString));
        Assert.Equal(new[] { -1, -1, 7 }, t.Select(r => r.Other.AsInt));
        Assert.Equal(0, t[1].Value.AsInt);
    }

    /// <summary>
    /// The 5 has no column name to go with it, so the read fails rather than dropping the value.
    /// </summary>
    [Fact]
    public void CompressedRowsLongerThanTheColumnsAreRejected()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        Assert.ThrowsAny<FormatException>(() => readTable(t, "{\"data\":[[\"id\"],[\"a\",5]]}"));
    }

    [Fact]
    public void RegularRowsWithEqualKeysMergeIntoTheFirstHeldRow()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O") { PrimaryKey = "id" };
        var held = new Order { Id = { AsString = "x" } };
        t.Add(held);
        // Only "y" is added, which makes two rows. The held object itself is updated rather than
        // replaced, so code that keeps a reference to it sees the new values. The 4 from the first
        // "x" row does not survive the second.
        readTable(t, "{\"data\":[{\"id\":\"x\",\"order\":4},{\"id\":\"y\"},{\"id\":\"x\",\"other\":9}]}");
        Assert.Equal(2, t.Count);
        Assert.Same(held, t[0]);
        // The last row of the key wins as a whole: its unset columns carry their defaults.
        Assert.Equal((0, 9), (held.Value.AsInt, held.Other.AsInt));
    }

    /// <summary>
    /// Reading stops at the empty array, so "b" is ignored without an error. Properties therefore
    /// have to stand before the row array, as the writer places them.
    /// </summary>
    [Fact]
    public void AnEmptyRowArrayEndsTheTableAfterTheProperties()
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        readTable(t, "{\"a\":1,\"data\":[ ],\"b\":2}");
        Assert.True(t.Property.ContainsKey("a"));
        Assert.False(t.Property.ContainsKey("b"));
        Assert.Empty(t);
    }

    /// <summary>
    /// These texts stop before a closing brace, after a comma or after a value. A text that is
    /// closed but has no row array fails with a different message, tested further down.
    /// </summary>
    [Theory]
    [InlineData("{\"initCount\":3,")]
    [InlineData("{\"initCount\":3")]
    [InlineData("{\"initCount\":3,\"v\":\"1.0\",")]
    public void ATableTextCutBeforeItsRowsFails(string text)
    {
        // Otherwise it reads as a table without rows, which the next save would write back.
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        Assert.Equal("table text ends before its rows", Assert.Throws<JsonParseException>(() => readTable(t, text)).Message);
    }

    /// <summary>
    /// Once the row array is closed the rows are complete, so a missing final brace, or a comma
    /// with nothing after it, is tolerated.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"id\":\"7\"}]", 1)]
    [InlineData("{\"data\":[{\"id\":\"7\"}],", 1)]
    public void ATableTextMissingOnlyWhatFollowsItsRowsStillReads(string text, int rows)
    {
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        readTable(t, text);
        Assert.Equal(rows, t.Count);
    }

    [Theory]
    [InlineData("{\"initCount\":3}")]
    [InlineData("<html><body><script>var page = {\"title\":\"Not found\"};</script></body></html>")]
    public void ATextWithoutItsRowArrayIsNoTableAndChangesNothing(string text)
    {
        // An error page that happens to hold braces must not read as an empty table.
        using var f = new DbFixture();
        var t = new TableContainer<Order>("O");
        // The held 1 differs from the 3 in the first text, so a property stored before the missing
        // row array is noticed would show in the comparison with the earlier text.
        t.Property["initCount"] = new IntVariable(1);
        t.Add(new Order { Id = { AsString = "held" } });
        var before = t.ToString();
        Assert.Equal("table text has no data member", Assert.Throws<JsonParseException>(() => readTable(t, text)).Message);
        Assert.Equal(before, t.ToString());
    }

    /// <summary>
    /// The value is placed where both ways of reading meet it: the "ratio" column knows it is a
    /// float, while the table property and the "free" element must be recognised as floats from the
    /// text alone.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreWrittenInAFormBothReadersTakeBack(float value)
    {
        using var f = new DbFixture();
        var t = new TableContainer<Sample>("S");
        t.Property["p"] = new FloatVariable(value);
        var row = new Sample();
        row.Id.AsString = "a";
        row.Ratio.AsFloat = value;
        row.Free.Add(new FloatVariable(value));
        t.Add(row);
        var text = t.ToString();
        var back = new TableContainer<Sample>("S");
        readTable(back, text);
        Assert.Equal(text, back.ToString());
        // Assert.Equal compares by Equals, for which NaN equals NaN, so the NaN case needs no
        // special treatment; with == it would fail.
        Assert.Equal(value, Assert.IsType<FloatVariable>(back.Property["p"]).AsFloat);
        Assert.Equal(value, back[0].Ratio.AsFloat);
        Assert.Equal(value, Assert.IsType<FloatVariable>(back[0].Free[0]).AsFloat);
    }

    /// <summary>
    /// A float ends near 3.4e38, so 1e39 turns into Infinity on reading. What is then written must
    /// be readable again, or a table would be lost after one save.
    /// </summary>
    [Fact]
    public void AFloatBeyondItsRangeReadsBackAfterItIsWritten()
    {
        using var f = new DbFixture();
        var t = new TableContainer<RecordContainer>("R");
        readTable(t, "{\"p\":1e39,\"data\":[{\"id\":\"a\",\"v\":-1e39}]}");
        var written = t.ToString();
        Assert.Equal("{\"p\":Infinity,\"data\":[{\"id\":\"a\",\"v\":-Infinity}]}", written);
        var back = new TableContainer<RecordContainer>("R");
        readTable(back, written);
        Assert.Equal(written, back.ToString());
    }

    /// <summary>
    /// The header names become column keys of a plain record, so the writer has to escape them like
    /// string values. An unescaped quote or final backslash would end the key in the wrong place on
    /// the next read.
    /// </summary>
    [Theory]
    [InlineData("a\"b")]
    [InlineData("a\\b")]
    [InlineData("ends\\")]
    [InlineData("\"")]
    public void ColumnNamesOfACompressedRowAreEscapedWhenWritten(string name)
    {
        using var f = new DbFixture();
        var quoted = CompositeVariableTests.Json(new StringVariable(name));
        var t = new TableContainer<RecordContainer>("R");
        readTable(t, "{\"data\":[[" + quoted + ",\"n\"],[\"x\",1]]}");
        var written = t.ToString();
        var back = new TableContainer<RecordContainer>("R");
        readTable(back, written);
        Assert.Equal(written, back.ToString());
        Assert.Equal("x", Assert.Single(back)[name].AsVariable!.AsString);
        Assert.Equal(1, back[0]["n"].AsVariable!.AsInt);
    }

    [Fact]
    public void KeysWithBackslashesWrittenBeforeTheyWereEscapedStillRead()
    {
        var d = new MutableDictionaryContainer();
        // The text holds single backslashes before "d" and "n". In this key both stay as they are,
        // so \n remains two characters, whereas a string value would decode it to a newline.
        read(d, "{\"C:\\dir\\n\":1}");
        Assert.Equal(1, d["C:\\dir\\n"].AsVariable!.AsInt);
    }

    [Fact]
    public void ATableTextWithoutABraceFailsAndLogsOnlyPositionAndLength()
    {
        using var f = new DbFixture();
        using var log = new LogCapture();
        var t = new TableContainer<Order>("O");
        var e = Assert.Throws<JsonParseException>(() => readTable(t, "secret words"));
        Assert.Equal("fail find { at BuildTableContainer", e.Message);
        // "secret words" has 12 characters. The log may give that length, but no part of the text,
        // since table texts can hold user data.
        Assert.True(log.Contains("jsonLen = 12"));
        Assert.DoesNotContain(log.Messages(), m => m.Contains("secret"));
    }

    /// <summary>
    /// The option applies to reading and writing separately, so both calls must be given it; with
    /// null, as in readTable, the name is "data".
    /// </summary>
    [Fact]
    public void ADataFieldOptionRenamesTheRowArray()
    {
        using var f = new DbFixture();
        var option = new MutableDictionaryContainer { [JsonConvertor.OPTION_DATA_FIELD_NAME] = new StringVariable("rows") };
        var t = new TableContainer<Order>("O");
        int c = 0;
        JsonConvertor.GetInstance().BuildTableContainer(t, "{\"rows\":[{\"id\":\"r\"}]}", ref c, option);
        Assert.Single(t);
        var sb = new System.Text.StringBuilder();
        JsonConvertor.GetInstance().BuildFormattedString(t, sb, option);
        Assert.Equal("{\"rows\":[{\"id\":\"r\",\"order\":0,\"other\":-1}]}", sb.ToString());
    }

    /// <summary>
    /// Reads a whole text from position 0 and drops the final cursor. Exceptions reach the test,
    /// unlike with ParseJson.
    /// </summary>
    private static void read(IDataBase node, string text)
    {
        int c = 0;
        node.BuildVariable(text, ref c, JsonConvertor.GetInstance());
    }

    private static void readTable<T>(TableContainer<T> t, string text) where T : RecordContainer, new()
    {
        int c = 0;
        JsonConvertor.GetInstance().BuildTableContainer(t, text, ref c, null);
    }

    /// <summary>A plain row of the progress table's kinds of columns.</summary>
    public sealed class Progress : RecordContainer
    {
        public StringVariable Id = new();
        public IntVariable Grade = new();
        public BoolVariable Unlocked = new();
        public FloatVariable Rate = new();
        public Progress() { AddManagedColumn("artId", Id); AddManagedColumn("GD", Grade); AddManagedColumn("IO", Unlocked); AddManagedColumn("R", Rate); }
    }

    /// <summary>
    /// A writer used twice on one table must not repeat row texts from its first pass. Each result
    /// is compared with that of a new JsonConvertor, which has seen nothing before.
    /// </summary>
    [Fact]
    public void ATableWrittenAgainShowsEveryChangeOfItsRowsAsAFreshWriterWritesIt()
    {
        using var f = new DbFixture();
        var table = new TableContainer<Progress>("Progress") { PrimaryKey = "artId" };
        for (int i = 0; i < 5; i++) table.Add(new Progress { Id = { AsString = "art" + i }, Grade = { AsInt = i % 4 } });
        var writer = new JsonConvertor();
        // The result is dropped on purpose: the call only makes sure this writer has already
        // written every row before the changes.
        writer.ToFormattedString(table);
        Assert.Equal(new JsonConvertor().ToFormattedString(table), writer.ToFormattedString(table));

        // Each kind of change: a value of each type, a replaced column, a new column, rows added and removed.
        table[0].Grade.AsInt = 3;
        table[1].Id.AsString = "renamed \"one\"";
        table[2].Unlocked.AsBool = true;
        table[3].Rate.AsFloat = 0.25f;
        // Adding a column under an existing name replaces its node, so the text now takes "GD"
        // from the new variable and no longer from the Grade field.
        table[4].AddManagedColumn("GD", new IntVariable(7));
        table[1].AddManagedColumn("extra", new IntVariable(1));
        // Moves art3 and art4 one place down, so rows no longer stand at the index they had in the
        // first pass.
        table.RemoveAt(2);
        table.Add(new Progress { Id = { AsString = "art9" } });
        var again = writer.ToFormattedString(table);
        Assert.Equal(new JsonConvertor().ToFormattedString(table), again);
        // Guards against both writers being wrong alike. Grades start as i % 4, at most 3, so a 7
        // can only come from the replaced column.
        Assert.Contains("\"GD\":7", again);
        Assert.Contains("\"R\":0.25", again);
    }
}
