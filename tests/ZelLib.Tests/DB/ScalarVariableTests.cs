/*
 * Pins down how the scalar variables convert between text, numbers and booleans, and when they
 * call their subscribers. The conversion tests assign through one typed view, such as AsString,
 * and read through another. The notification tests record calls in a list or counter and change
 * the value to see which callbacks run and in what order. Together they fix that a failed text
 * assignment leaves the Int and Bool values as they were, and that a value is stored before
 * callbacks run.
 */
using ZelDB;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class ScalarVariableTests
{
    /// <summary>
    /// 1234567 fits in seven digits and stays plain, while 12345678 has eight, so it is rounded to
    /// 1.234568 and written with an exponent. Small values switch to an exponent between 0.0001 and
    /// 0.00001, and negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(100f, "100")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(-0f, "0")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    public void FloatTextHasSevenSignificantDigits(float value, string text)
    {
        Assert.Equal(text, new FloatVariable(value).AsString);
    }

    [Fact]
    public void FloatTextIgnoresTheThreadCulture()
    {
        var old = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German writes the decimal separator as a comma, so culture-dependent code would give
            // "1,5" here.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var f = new FloatVariable(1.5f);
            Assert.Equal("1.5", f.AsString);
            f.AsString = "2.25";
            Assert.Equal(2.25f, f.AsFloat);
            Assert.Equal("-7", new IntVariable(-7).AsString);
        }
        finally { Thread.CurrentThread.CurrentCulture = old; }
    }

    [Theory]
    [InlineData("3366518400", 3366518400L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("1e12", 1_000_000_000_000L)]
    [InlineData("1e30", long.MaxValue)]
    public void LongTextKeepsSixtyFourBitsAndReadsBackFromItsJson(string text, long expected)
    {
        var v = new LongVariable();
        v.AsString = text;
        Assert.Equal(expected, v.AsLong);
        // The int view clamps instead of wrapping: 3366518400 is above int.MaxValue and reads as
        // 2147483647.
        Assert.Equal((int)Math.Clamp(expected, int.MinValue, int.MaxValue), v.AsInt);
        var back = new LongVariable();
        int c = 0;
        // Read into a fresh variable, so the value can only have come from the JSON text.
        back.BuildVariable(v.ToJson(), ref c, ZelDB.Storage.JsonConvertor.GetInstance());
        Assert.Equal(expected, back.AsLong);
        Assert.Throws<FormatException>(() => v.AsString = "soon");
    }

    /// <summary>
    /// The number at the start counts and trailing text such as "px" is dropped. Fractions are cut
    /// towards zero, so "-3.9" gives -3 and not -4, and values out of range stop at the int limits.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("  -7  ", -7)]
    [InlineData("12.7", 12)]
    [InlineData("-3.9", -3)]
    [InlineData("12px", 12)]
    [InlineData("1e3", 1000)]
    [InlineData("1E+2", 100)]
    [InlineData("99999999999", int.MaxValue)]
    [InlineData("-99999999999", int.MinValue)]
    public void IntTextReading(string text, int expected)
    {
        var v = new IntVariable(5);
        v.AsString = text;
        Assert.Equal(expected, v.AsInt);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-")]
    public void UnreadableIntTextRaisesAndKeepsTheValue(string text)
    {
        var v = new IntVariable(5);
        int calls = 0;
        // With false there is no call on subscribing, so the counter would show only a
        // notification from the failed assignment.
        v.Subscribe(_ => calls++, false);
        Assert.Throws<FormatException>(() => v.AsString = text);
        Assert.Equal(5, v.AsInt);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A comma is taken as a thousands separator, so "1,000.5" reads as 1000.5 and not as 1.
    /// </summary>
    [Theory]
    [InlineData("1e3", 1000f)]
    [InlineData("3.5kg", 3.5f)]
    [InlineData("1,000.5", 1000.5f)]
    [InlineData("-0.25", -0.25f)]
    public void FloatTextReading(string text, float expected)
    {
        var v = new FloatVariable();
        v.AsString = text;
        Assert.Equal(expected, v.AsFloat);
    }

    [Fact]
    public void FloatConversions()
    {
        Assert.Throws<FormatException>(() => new FloatVariable().AsString = "");
        // Conversion to int drops the fraction without rounding, towards zero on both sides.
        Assert.Equal(2, new FloatVariable(2.9f).AsInt);
        Assert.Equal(-2, new FloatVariable(-2.9f).AsInt);
        Assert.True(new FloatVariable(float.NaN).AsBool);
        var f = new FloatVariable();
        f.AsBool = true;
        Assert.Equal(1f, f.AsFloat);
    }

    [Fact]
    public void StringConversions()
    {
        Assert.True(new StringVariable("True").AsBool);
        Assert.False(new StringVariable("yes").AsBool);
        var s = new StringVariable("1.5");
        // Stricter than assigning text to an IntVariable, which takes "12.7" as 12: here the text
        // "1.5" has no int value, though it reads as a float.
        Assert.Throws<FormatException>(() => s.AsInt);
        Assert.Equal(1.5f, s.AsFloat);
        s.AsBool = false;
        Assert.Equal("false", s.AsString);
        s.AsInt = -4;
        Assert.Equal("-4", s.AsString);
        Assert.Equal("", new StringVariable().AsString);
    }

    [Fact]
    public void BoolConversions()
    {
        var b = new BoolVariable();
        b.AsString = "  TRUE ";
        Assert.True(b.AsBool);
        // The text "1" is refused although the int view accepts numbers, and the earlier true
        // survives the failure.
        Assert.Throws<FormatException>(() => b.AsString = "1");
        Assert.True(b.AsBool);
        b.AsInt = 0;
        Assert.False(b.AsBool);
        b.AsInt = 5;
        Assert.True(b.AsBool);
        Assert.Equal("true", b.AsString);
        // The 5 assigned above is kept only as true, so it reads back as 1.
        Assert.Equal(1, b.AsInt);
    }

    [Fact]
    public void EveryAssignmentNotifiesAlsoWithTheSameValue()
    {
        var v = new IntVariable(5);
        var seen = new List<int>();
        v.Subscribe(x => seen.Add(x.AsInt), false);
        v.AsInt = 5;
        v.AsInt = 5;
        // Stores 9 without a call, which is why the list below holds just the two fives.
        v.AsIntWithoutNotify = 9;
        Assert.Equal(new[] { 5, 5 }, seen);
        Assert.Equal(9, v.AsInt);
    }

    [Fact]
    public void SubscriptionOrderFirstCallAndUnsubscribe()
    {
        var v = new IntVariable();
        var log = new List<string>();
        Action<IVariableReadOnly> a = _ => log.Add("a");
        Action<IVariableReadOnly> b = _ => log.Add("b");
        v.Subscribe(a, true);
        Assert.Equal(new[] { "a" }, log);
        v.Subscribe(b, false);
        // The same callback may be subscribed twice and is then called twice per change.
        v.Subscribe(a, false);
        log.Clear();
        v.AsInt = 1;
        Assert.Equal(new[] { "a", "b", "a" }, log);
        // Takes away one subscription, the last one of a: the list a, b, a becomes a, b, not b, a.
        v.Unsubscribe(a);
        log.Clear();
        v.AsInt = 2;
        Assert.Equal(new[] { "a", "b" }, log);
        // Removing a callback that was not subscribed does nothing and raises nothing.
        v.Unsubscribe(_ => { });
        v.Unsubscribe(a);
        v.Unsubscribe(b);
        log.Clear();
        v.AsInt = 3;
        Assert.Empty(log);
    }

    [Fact]
    public void ChangesToTheListDuringANotificationApplyFromTheNextOne()
    {
        var v = new IntVariable();
        var log = new List<string>();
        Action<IVariableReadOnly>? late = null;
        late = _ => log.Add("late");
        // Subscribing while the callbacks run must not disturb the round in progress, so late is
        // first called for the value 2.
        Action<IVariableReadOnly> first = _ => { log.Add("first"); v.Subscribe(late, false); };
        v.Subscribe(first, false);
        v.AsInt = 1;
        Assert.Equal(new[] { "first" }, log);
        v.Unsubscribe(first);
        log.Clear();
        v.AsInt = 2;
        Assert.Equal(new[] { "late" }, log);
    }

    [Fact]
    public void AThrowingCallbackStopsLaterOnesAfterTheValueIsStored()
    {
        var v = new IntVariable();
        bool later = false;
        v.Subscribe(_ => throw new InvalidOperationException("boom"), false);
        v.Subscribe(_ => later = true, false);
        // The callback's exception reaches whoever assigned the value, and the new value stays in
        // place.
        Assert.Throws<InvalidOperationException>(() => v.AsInt = 4);
        Assert.Equal(4, v.AsInt);
        Assert.False(later);
    }

    [Fact]
    public void KindsAndViews()
    {
        Assert.Equal(DataType.Int, new IntVariable().Type);
        Assert.Equal(DataType.Float, new FloatVariable().Type);
        Assert.Equal(DataType.String, new StringVariable().Type);
        Assert.Equal(DataType.Bool, new BoolVariable().Type);
        var i = new IntVariable();
        Assert.Same(i, i.AsVariable);
    }
}
