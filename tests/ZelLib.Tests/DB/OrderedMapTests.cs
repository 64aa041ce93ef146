/*
 * Holds the two keyed containers to the member order of the platform's Dictionary, and checks
 * column lookups while a record grows. The random test applies the same step to a reference
 * dictionary and both containers, then compares them at once, so a failure shows at the step that
 * caused it.
 */
using ZelDB.Container;
using ZelDB.Variable;

namespace ZelLib.Tests.DB;

public class OrderedMapTests
{
    /// <summary>Stored texts depend on member order: it must match a hash dictionary's under adds, removes and replacements.</summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 20)]
    [InlineData(3, 60)]
    public void OrderFollowsAHashDictionary(int seed, int keySpace)
    {
        // A fixed seed repeats the same steps on each run; a smaller key space gives more
        // replacements and successful removes.
        var rnd = new Random(seed);
        var reference = new Dictionary<string, int>();
        var record = new RecordContainer();
        var dict = new DictionaryContainer<IntVariable>();
        for (int step = 0; step < 2000; step++)
        {
            var key = "k" + rnd.Next(keySpace);
            switch (rnd.Next(4))
            {
                case 0:
                case 1:
                    reference[key] = step;
                    record[key] = new IntVariable(step);
                    dict[key] = new IntVariable(step);
                    break;
                case 2:
                    // Removal matters for order because Dictionary reuses the freed slot: after
                    // adding a, b, c, removing a and adding d, it lists d, b, c.
                    bool removed = reference.Remove(key);
                    Assert.Equal(removed, record.Remove(key));
                    Assert.Equal(removed, dict.Remove(key));
                    break;
                default:
                    // One step in about 200 clears, so the maps have time to fill up in between.
                    if (rnd.Next(50) == 0)
                    {
                        reference.Clear();
                        record.Clear();
                        dict.Clear();
                    }
                    break;
            }
            Assert.Equal(reference.Count, record.Count);
            Assert.Equal(reference.Keys, record.Keys);
            Assert.Equal(reference.Keys, dict.Keys);
            Assert.Equal(reference.Values, record.Values.Select(v => v.AsVariable!.AsInt));
        }
    }

    [Fact]
    public void LookupsWorkOnBothSidesOfTheIndexThreshold()
    {
        var r = new RecordContainer();
        for (int i = 0; i < 20; i++)
        {
            r.AddManagedColumn("c" + i, new IntVariable(i));
            Assert.Equal(i, r["c" + i].AsVariable!.AsInt);
            Assert.True(r.ParseJson("{\"c" + i + "\":" + (100 + i) + "}"));
            // Rereads the earlier columns too, since a change of lookup method as the record grows
            // could lose them.
            for (int j = 0; j <= i; j++) Assert.Equal(100 + j, r["c" + j].AsVariable!.AsInt);
            Assert.Equal(i + 1, r.Count);
        }
        Assert.Throws<ArgumentNullException>(() => r.ContainsKey(null!));
    }
}
