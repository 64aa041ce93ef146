/*
 * Pins down how the variables that wrap a colour, vector, enum, masked int, clamped float or
 * computed int turn into text and back, and whom they notify. Most tests subscribe counters or a
 * log, assign through one view such as AsString or AsInt, and compare both the value and the order
 * of calls. Subscribing with false gives no call at once, so the counts cover assignments only.
 * Json, at the end, gives the written text of a node and is also used by other tests.
 */
using Engine;
using ZelDB;
using ZelDB.Storage;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class CompositeVariableTests
{
    public enum Shade { Dark = 0, Mid = 1, Light = 2 }

    [Fact]
    public void ColorTextAndNotificationOrder()
    {
        var c = new ColorVariable();
        Assert.Equal("\"#FFFFFFFF\"", Json(c));
        var log = new List<string>();
        foreach (var k in new[] { "r", "g", "b", "a" }) c[k].Subscribe(_ => log.Add(k), false);
        c.Subscribe((ColorVariable _) => log.Add("color"), false);
        // The alpha 0.5 becomes 0.5 × 255 = 127.5, which rounds to 128, hex 80. The four channels
        // notify first and the colour once after them, so a colour subscriber sees the finished
        // value.
        c.AsColor = new Color(1, 0, 0, 0.5f);
        Assert.Equal("#FF000080", c.AsString);
        Assert.Equal(new[] { "r", "g", "b", "a", "color" }, log);
    }

    [Fact]
    public void ColorUnreadableTextChangesNothingAndScalarViewsAreNotImplemented()
    {
        var c = new ColorVariable();
        int calls = 0;
        c.Subscribe((ColorVariable _) => calls++, false);
        // Unreadable text is ignored without an exception or a call, unlike the enum and masked
        // int below, which throw.
        c.AsString = "not a colour";
        Assert.Equal("#FFFFFFFF", c.AsString);
        Assert.Equal(0, calls);
        Assert.Throws<NotImplementedException>(() => c.AsInt);
        Assert.Throws<NotImplementedException>(() => ((IVariableReadOnly)c).Subscribe(_ => { }, false));
        c.AsString = "#00FF0040";
        Assert.Equal(1f, c.G);
        // Hex 40 is 64, so the alpha is 64 / 255, about 0.251.
        Assert.Equal(64 / 255f, c.A, 5);
        Assert.Equal(1, calls);
        c.UnsubscribeAll();
        c.A = 1;
        Assert.Equal(1, calls);
        Assert.Equal(DataType.Dictionary, c.Type);
        Assert.Null(c.AsVariable);
    }

    /// <summary>
    /// Both 0.5 and 128 / 255 give 80, so a colour read from its own text is written the same
    /// again. Values outside 0 to 1 are clamped: 2 gives FF and -1 gives 00.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "80")]
    [InlineData(0.501960784f, "80")]
    [InlineData(2f, "FF")]
    [InlineData(-1f, "00")]
    public void ColorChannelsRoundAndClamp(float r, string hex)
    {
        var c = new ColorVariable { AsColor = new Color(r, 0, 0, 1) };
        Assert.Equal("#" + hex + "0000FF", c.AsString);
    }

    [Fact]
    public void VectorIntTextNotifiesPerPart()
    {
        var v = new VectorIntVariable();
        var log = new List<string>();
        v["x"].Subscribe(_ => log.Add("x"), false);
        v["y"].Subscribe(_ => log.Add("y"), false);
        v.OnChangedValueActions += _ => log.Add("v");
        v.AsString = "3,-4";
        // Each part notifies itself and then the vector, so the first vector call comes when x is
        // already 3 and y still has its old value.
        Assert.Equal(new[] { "x", "v", "y", "v" }, log);
        Assert.True(v.Equals(new Vector2Int(3, -4)));
        Assert.False(v.Equals(new Vector2Int(3, 4)));
        log.Clear();
        // The unreadable x keeps its 3 and stays silent, while y is still read and becomes 5.
        v.AsString = "a,5";
        Assert.Equal(new[] { "y", "v" }, log);
        Assert.Equal(new Vector2Int(3, 5), v.AsVector);
        // Assignment goes part by part: x is already 9 when the missing second part throws, and it
        // is not rolled back.
        Assert.Throws<IndexOutOfRangeException>(() => v.AsString = "9");
        Assert.Equal(9, v.X);
        Assert.Equal("\"9,5\"", Json(v));
    }

    [Fact]
    public void VectorTextNotifiesComponentsOnly()
    {
        var v = new VectorVariable(0.5f, 2f);
        Assert.Equal("0.5,2", v.AsString);
        int vector = 0, x = 0, y = 0;
        // Here text reaches only the component subscribers, while assigning AsVector calls the
        // vector's own action; code that watches the vector does not hear of a text assignment.
        v.OnChangedValueActions = _ => vector++;
        v.X.Subscribe(_ => x++, false);
        v.Y.Subscribe(_ => y++, false);
        v.AsString = "1.5,3";
        Assert.Equal((1, 1, 0), (x, y, vector));
        v.AsVector = new System.Numerics.Vector2(4, 5);
        Assert.Equal(1, vector);
    }

    [Fact]
    public void EnumTextNumberAndActions()
    {
        var e = new EnumVariable<Shade>(Shade.Light);
        Assert.Equal("\"Light\"", Json(e));
        int c = 0;
        e.Subscribe((IEnumVariable<Shade> _) => c++, false);
        // Text may be a number with spaces around it. Numbers without a name, such as 7, are kept
        // and written as digits.
        e.AsString = " 1 ";
        Assert.Equal(Shade.Mid, e.AsEnum);
        e.AsInt = 7;
        Assert.Equal("7", e.AsString);
        // Names are matched by case, and the refused text leaves 7 in place without a call, so the
        // count stays at the two successful assignments.
        Assert.Throws<ArgumentException>(() => e.AsString = "light");
        Assert.Equal(7, e.AsInt);
        Assert.Equal(2, c);

        var order = new List<string>();
        var f = new EnumVariable<Shade>();
        f.OnSetValueActions.Set(Shade.Dark, () => order.Add("action"));
        f.Subscribe((IEnumVariable<Shade> _) => order.Add("callback"), false);
        bool viaPlainView = false;
        ((IVariableReadOnly)f).Subscribe(_ => viaPlainView = true, false);
        f.AsEnum = Shade.Dark;
        // The action registered for a value runs before the subscribers, and a subscriber through
        // the plain interface is not called.
        Assert.Equal(new[] { "action", "callback" }, order);
        Assert.False(viaPlainView);
    }

    [Fact]
    public void EnumReadsQuotedNamesAndBareNumbers()
    {
        var e = new EnumVariable<Shade>();
        int c = 0;
        var text = "2";
        // The ref argument is the reading position, so it is set back to 0 before the next text.
        e.BuildVariable(text, ref c, JsonConvertor.GetInstance());
        Assert.Equal(Shade.Light, e.AsEnum);
        c = 0;
        e.BuildVariable("\"Mid\"", ref c, JsonConvertor.GetInstance());
        Assert.Equal(Shade.Mid, e.AsEnum);
    }

    [Fact]
    public void EncryptedIntHoldsMaskedButReadsAndWritesPlain()
    {
        var a = new EncryptedIntVariable(1234);
        var b = new EncryptedIntVariable(1234);
        Assert.Equal(a.AsInt, b.AsInt);
        Assert.Equal(Json(a), Json(b));
        Assert.Equal("1234", Json(a));
        // Looks into the private field by its name to prove that the plain number is not what is
        // stored; renaming the field breaks this line.
        var field = typeof(EncryptedIntVariable).GetField("data", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.NotEqual(1234, (int)field.GetValue(a)!);
        Assert.False(new EncryptedIntVariable(0).AsBool);
        a.AsString = "1e3";
        Assert.Equal(1000, a.AsInt);
        Assert.Throws<FormatException>(() => a.AsString = "x");
        Assert.Equal(DataType.Int, a.Type);
    }

    [Fact]
    public void FloatWithSetterAppliesOnlyToItsFloatSetter()
    {
        // The setter also applies to the starting value: 10 is clamped to 3.
        var f = new FloatVariableWithSetter(x => Math.Clamp(x, 0.5f, 3f), 10f);
        Assert.Equal(3f, f.AsFloat);
        f.AsFloat = 0.1f;
        Assert.Equal(0.5f, f.AsFloat);
        // Text goes past the setter, so 10 stays although the float path would have limited it to
        // 3.
        f.AsString = "10";
        Assert.Equal(10f, f.AsFloat);
        f.Setter = x => x * 2;
        f.AsFloat = 2;
        Assert.Equal(4f, f.AsFloat);
    }

    [Fact]
    public void VirtualIntReadsThroughItsGetterEveryTime()
    {
        int calls = 0, store = 7;
        var v = new VirtualIntVariable(() => { calls++; return store; }, x => store = x);
        _ = v.AsString;
        _ = v.AsString;
        // Two reads make two getter calls, so nothing is cached and a change to the store shows at
        // the next read.
        Assert.Equal(2, calls);
        int notified = 0;
        v.Subscribe(_ => notified++, false);
        v.AsInt = 3;
        Assert.Equal((3, 1), (store, notified));
        v.AsIntWithoutNotify = 4;
        Assert.Equal((4, 1), (store, notified));
        // Without a setter the variable can be read but assignment throws.
        var readOnly = new VirtualIntVariable(() => 1, null);
        Assert.Throws<InvalidOperationException>(() => readOnly.AsInt = 2);
    }

    internal static string Json(IDataBase node)
    {
        var sb = new System.Text.StringBuilder();
        JsonConvertor.GetInstance().BuildFormattedString(node, sb);
        return sb.ToString();
    }
}
