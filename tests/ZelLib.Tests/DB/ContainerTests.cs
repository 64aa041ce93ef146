/*
 * Fixes the behaviour of the lists, dictionaries and records that hold database nodes: when their
 * callbacks run, in which order keys are written and what a merge or failed parse leaves behind.
 * Callbacks note the element together with the list's Count, which shows whether they ran before
 * or after the change. The records use Two, a small type with an int and a text column registered
 * under fixed names. The expected JSON strings double as a check of column order.
 */
using Engine;
using ZelDB;
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class ContainerTests
{
    [Fact]
    public void TypedListCallbacks()
    {
        var list = new ListContainer<StringVariable>();
        var log = new List<string>();
        // The count in each entry proves that the callback runs after the change: "add b 2"
        // already includes b, and "remove b 1" no longer does.
        list.SubscribeOnAdded(x => log.Add("add " + x.AsString + " " + list.Count));
        list.SubscribeOnRemoved(x => log.Add("remove " + x.AsString + " " + list.Count));
        var a = new StringVariable("a");
        list.Add(a);
        list.Insert(0, new StringVariable("b"));
        list.RemoveAt(0);
        // A different node with the same text is not taken for the element; removal needs the node
        // that was added.
        Assert.False(list.Remove(new StringVariable("a")));
        Assert.True(list.Remove(a));
        Assert.Equal(new[] { "add a 1", "add b 2", "remove b 1", "remove a 0" }, log);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(1, a));
    }

    [Fact]
    public void TypedListClearCallsRemovedWhileFullAndNotesItOnceInTheLogOnly()
    {
        using var log = new LogCapture();
        var list = new ListContainer<IntVariable> { new IntVariable(1), new IntVariable(2), new IntVariable(3) };
        var seen = new List<(int, int)>();
        bool cleared = false;
        list.SubscribeOnRemoved(x => seen.Add((x.AsInt, list.Count)));
        list.OnClearedValueActions = () => cleared = list.Count == 0;
        // Clear calls the removed callback for each element while all three are still in the list,
        // unlike RemoveAt, and the cleared callback only once it is empty.
        list.Clear();
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3) }, seen);
        Assert.True(cleared);
        // The order is the meant one: a line for the log file, none for the console.
        Assert.Single(log.Messages(LogLevel.Info), "[ZelDB] 콜백순서 확인 필요");
        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));

        log.Clear();
        // With no callbacks subscribed, clearing a filled list writes no line.
        new ListContainer<IntVariable> { new IntVariable(1) }.Clear();
        Assert.Empty(log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ReplacingAnElementCallsTheAllElementsCallback()
    {
        var list = new ListContainer<IntVariable> { new(0), new(1), new(2) };
        list[2] = new IntVariable(9);
        // Replacing an element leaves an entry for its index even when nobody subscribed to it.
        Assert.True(list.OnChangedElementActions.HasEntry(2));
        var seen = new List<(int, int)>();
        // Kept in a variable because the same delegate must be handed over again to unsubscribe.
        Action<int, IntVariable> all = (i, x) => seen.Add((i, x.AsInt));
        list.SubscribeOnChangedElementForAll(all);
        list[1] = new IntVariable(7);
        list.UnsubscribeOnChangedElementForAll(all);
        list[0] = new IntVariable(5);
        Assert.Equal(new[] { (1, 7) }, seen);
    }

    [Fact]
    public void UntypedListCallsOnlyAddedAndCleared()
    {
        var list = new MutableListContainer();
        int added = 0, cleared = 0;
        list.OnAddedValueActions = _ => added++;
        list.OnClearedValueActions = () => cleared++;
        list.Add(new IntVariable());
        list.Insert(0, new IntVariable());
        list.RemoveAt(0);
        list.Clear();
        // Insert counts as an addition, giving 2, while RemoveAt triggers neither callback.
        Assert.Equal((2, 1), (added, cleared));
        Assert.Equal(DataType.List, list.Type);
    }

    [Fact]
    public void DictionariesKeepAdditionOrderAndFreedPlaces()
    {
        var d = new MutableDictionaryContainer();
        d.Add("a", new IntVariable(1));
        d.Add("b", new IntVariable(2));
        d.Add("c", new IntVariable(3));
        d.Remove("b");
        // The new key takes the place freed by "b", so the order is a, d, c and not a, c, d.
        // Assigning to the existing "a" keeps its place.
        d["d"] = new IntVariable(4);
        d["a"] = new IntVariable(5);
        Assert.Equal(new[] { "a", "d", "c" }, d.Keys);
        Assert.Equal("{\"a\":5,\"d\":4,\"c\":3}", d.ToJson());
        Assert.Throws<ArgumentException>(() => d.Add("a", new IntVariable()));
        Assert.Throws<KeyNotFoundException>(() => d["zz"]);
        // The pair holds another node than the stored one and is still removed, so only the key
        // counts.
        Assert.True(d.Remove(new KeyValuePair<string, IDataBase>("a", new IntVariable())));
        Assert.Equal(DataType.Dictionary, d.Type);
        Assert.Null(d.AsVariable);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the nodes exist when they are
    /// registered. The order of registration is the order in the written text.
    /// </summary>
    private sealed class Two : RecordContainer
    {
        public IntVariable A = new();
        public StringVariable B = new();
        public Two() { AddManagedColumn("a", A); AddManagedColumn("b", B); }
    }

    [Fact]
    public void AddManagedColumnReplacesInPlace()
    {
        var r = new Two();
        var old = r.A;
        // A column may be replaced by one of another type; the new node takes the first position
        // and the old one leaves the record's values.
        r.AddManagedColumn("a", new FloatVariable(1.5f));
        r.AddManagedColumn("c", new BoolVariable(true));
        Assert.Equal("{\"a\":1.5,\"b\":\"\",\"c\":true}", r.ToString());
        Assert.DoesNotContain(r.Values, v => ReferenceEquals(v, old));
        var fromMap = new RecordContainer(new Dictionary<string, IDataBase> { ["x"] = new IntVariable(1), ["y"] = new IntVariable(2) });
        Assert.Equal("{\"x\":1,\"y\":2}", fromMap.ToString());
    }

    [Fact]
    public void RecordChangeCallbackRunsOnlyOnNotify()
    {
        var r = new Two();
        var seen = new List<string>();
        r.NotifyChanged("nobody");
        r.OnChangedValueActions = (rec, msg) => seen.Add(msg);
        // Writing a column does not raise the record's callback; only NotifyChanged does, passing
        // on its message even when empty, and it tolerates having no handler.
        r.A.AsInt = 4;
        r.NotifyChanged("");
        Assert.Equal(new[] { "" }, seen);
    }

    [Fact]
    public void MergeCopyByCopiesValuesIntoTheSameNodesAndNotifiesEveryColumn()
    {
        var target = new Two();
        var nodeA = target.A;
        int calls = 0;
        target.A.Subscribe(_ => calls++, false);
        target.B.Subscribe(_ => calls++, false);
        var source = new Two();
        source.A.AsInt = 3;
        source.AddManagedColumn("extra", new StringVariable("e"));
        // Values are copied into the existing nodes, so references and subscriptions survive. B is
        // notified although its text is the same on both sides, hence 2 calls, and the column
        // missing from the target is added.
        target.MergeCopyBy(source);
        Assert.Equal(source.ToString(), target.ToString());
        Assert.Same(nodeA, target.A);
        Assert.Same(nodeA, target["a"]);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ParseJsonOfAWordInAnIntColumnFailsAfterEarlierColumns()
    {
        var r = new Two();
        // Columns are filled as the text is read: "b" comes first and keeps "set", then the bare
        // word fails on "a" and the result is false. A failed parse is therefore not undone.
        Assert.False(r.ParseJson("{\"b\":\"set\",\"a\":word}"));
        Assert.Equal("set", r.B.AsString);
    }
}
