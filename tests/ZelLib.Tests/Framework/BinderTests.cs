/*
 * Exercises the binders that forward changes of variables and list containers to callbacks or a
 * text label, and that detach again when cleared. The tests build their own sources and binder,
 * bind with a flag asking for an immediate first call, change the source, and compare what the
 * callbacks recorded. The sources outlive the clearing, so writing to them afterwards shows
 * whether a callback is still attached. A data binder adds one rule: handing it new data also
 * drops the bindings made for the old data.
 */
using Engine;
using Engine.UI;
using ZelDB.Container;
using ZelDB.Variable;
using ZelUtil.MVCSystem;

namespace ZelLib.Tests.Framework;

public class BinderTests
{
    public enum Shade { Light, Dark }

    [Fact]
    public void ClearingUndoesEveryKindOfBindingSoNoSourceCallsTheViewAgain()
    {
        var calls = new List<string>();
        var number = new IntVariable(7);
        var vector = new VectorIntVariable(1, 2);
        var shade = new EnumVariable<Shade>(Shade.Light);
        var list = new ListContainer<StringVariable>(new[] { new StringVariable("a"), new StringVariable("b") });
        var binder = new ModelBinder();

        // The trailing true runs the callback during the bind itself, so the source's current
        // value is recorded before any change.
        binder.BindModelToController(number, v => calls.Add("int " + v.AsInt), true);
        binder.BindModelToController(vector, v => calls.Add("vec " + v.X), true);
        binder.BindModelToController<Shade>(shade, v => calls.Add("enum " + v.AsEnum), true);
        binder.BindModelToControllerOnAdd(list, s => calls.Add("add " + s.AsString), true);
        // Removal has no first call to ask for, as there is no removed element yet, so this
        // binding adds nothing to the first comparison.
        binder.BindModelToControllerOnRemove(list, s => calls.Add("remove " + s.AsString));
        // The first call here replays every element with its index, separately from the replay of
        // the add binding above.
        binder.BindModelToControllerOnChangedElementForAll(list, (i, s) => calls.Add($"set {i} {s.AsString}"), true);
        Assert.Equal(new[] { "int 7", "vec 1", "enum Light", "add a", "add b", "set 0 a", "set 1 b" }, calls);

        calls.Clear();
        number.AsInt = 8;
        // Notifying without a change still calls the callback, which is why "vec 1" appears a
        // second time.
        vector.NotifyChanged();
        shade.AsEnum = Shade.Dark;
        list.Add(new StringVariable("c"));
        // Replacing by index reports only a set, not a remove and an add. The list goes from a, b,
        // c to a, B, c, and removing index 0 then reports "a" without a set for the elements that
        // shift down.
        list[1] = new StringVariable("B");
        list.RemoveAt(0);
        Assert.Equal(new[] { "int 8", "vec 1", "enum Dark", "add c", "set 1 B", "remove a" }, calls);

        calls.Clear();
        binder.ClearBinding();
        number.AsInt = 9;
        vector.NotifyChanged();
        shade.AsEnum = Shade.Light;
        list.Add(new StringVariable("d"));
        list[0] = new StringVariable("x");
        list.RemoveAt(0);
        Assert.Empty(calls);
    }

    [Fact]
    public void ACallbackBoundTwiceRunsTwiceAndIsRemovedTwice()
    {
        var n = 0;
        var number = new IntVariable();
        // One delegate instance is bound twice, so the clearing has to detach it twice; detaching
        // it once would let the second write raise n to 3.
        Action<IVariableReadOnly> f = _ => n++;
        var binder = new ModelBinder();
        binder.BindModelToController(number, f, false);
        binder.BindModelToController(number, f, false);
        number.AsInt = 1;
        Assert.Equal(2, n);
        binder.ClearBinding();
        number.AsInt = 2;
        Assert.Equal(2, n);
    }

    [Theory]
    [InlineData(true, "zOrder : 7")]
    [InlineData(false, "old")]
    public void ATextBindingFormatsTheVariableIntoTheLabel(bool firstCall, string shown)
    {
        using var h = new HeadlessHost();
        var label = new SceneObject("label", true).AddComponent<Text>();
        label.Value = "old";
        var number = new IntVariable(7);
        var binder = new ModelBinder();
        // With firstCall true the label shows the formatted 7 at once; with false it keeps "old"
        // until the variable changes to 12.
        binder.BindModelToController(number, label, "zOrder : {0}", firstCall);
        Assert.Equal(shown, label.Value);
        number.AsInt = 12;
        Assert.Equal("zOrder : 12", label.Value);
        binder.ClearBinding();
        number.AsInt = 13;
        Assert.Equal("zOrder : 12", label.Value);
    }

    [Fact]
    public void AFirstCallThatThrowsLeavesTheBindingRecordedForClearing()
    {
        var number = new IntVariable();
        int calls = 0;
        var binder = new ModelBinder();
        Assert.Throws<InvalidOperationException>(() =>
            binder.BindModelToController(number, _ => { calls++; if (calls == 1) throw new InvalidOperationException(); }, true));
        binder.ClearBinding();
        number.AsInt = 5;
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ADataBinderDropsTheOldDataAndItsBindingsWhenGivenNewData()
    {
        var first = new IntVariable();
        var calls = 0;
        var binder = new DataBinder<object>();
        binder.Bind(first);
        binder.BindModelToController(first, _ => calls++, false);
        var second = new IntVariable();
        // Binding the second variable has to detach the callback from the first one, without an
        // explicit clear.
        binder.Bind(second);
        Assert.Same(second, binder.Data);
        first.AsInt = 1;
        Assert.Equal(0, calls);
        binder.ClearBinding();
        Assert.Null(binder.Data);
        // Clearing a binder whose data is already null must be harmless.
        binder.ClearBinding();
    }
}
