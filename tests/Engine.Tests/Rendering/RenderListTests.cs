/*
 * Checks the host's sorted renderer list against a simple model that is sorted afresh at each
 * check. Scripts, fixed or drawn from a seeded random generator, go step by step through Run.Do,
 * which makes the same change to the real renderers and to the model. Run.Check then compares
 * names and counts. How many changes lie between two reads matters, because reading is what asks
 * the list for its order.
 */
namespace Engine.Tests.Rendering;

public class RenderListTests
{
    private static readonly string[] layers = { "Default", "Back", "Front" };

    /// <summary>
    /// Steps of a script: '+' enables a new renderer, '-N' disables the Nth listed one, 'oN:K' sets
    /// its order to K, 'lN:L' its layer to Layers[L], 'rN' enables a disabled one again, '|' reads
    /// the order; reading after every step too. N counts from 0 and wraps.
    /// </summary>
    [Theory]
    [InlineData("+ + + + + |")]
    [InlineData("+ + + o0:1 o1:1 | o2:1 |")]
    [InlineData("+ + + + -1 -0 | + + | -3")]
    [InlineData("+ + + + o3:-1 o3:0 o3:-1 o3:0 |")]
    [InlineData("+ + + + l0:2 l1:1 | l0:0 l1:0 |")]
    [InlineData("+ + + -1 r1 | o1:5 -1 r1 |")]
    [InlineData("+ + + + + o2:3 -2 | r2 o4:3 l4:1 l4:0 -0 + |")]
    public void TheDrawOrderAlwaysEqualsAStableSortOfTheListedRenderers(string script)
    {
        using var run = new Run();
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries)) run.Do(step, readAfter: false);
        run.Check();
    }

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 200)]
    [InlineData(3, 400)]
    [InlineData(4, 1500)]
    public void RandomRunsOfChangesKeepTheDrawOrderOfAStableSort(int seed, int steps)
    {
        // A fixed seed makes a failing run repeat exactly.
        var random = new Random(seed);
        using var run = new Run();
        for (int i = 0; i < steps; i++)
        {
            // Larger than the list in most steps; Do wraps it, so 7 with three listed renderers
            // picks index 1.
            int n = random.Next(1000);
            string step = random.Next(9) switch
            {
                0 or 1 or 2 => "+",
                3 => $"-{n}",
                4 => $"r{n}",
                5 or 6 => $"o{n}:{random.Next(-2, 3)}",
                7 => $"l{n}:{random.Next(layers.Length)}",
                // Several changes between two reads, sometimes enough to sort everything again.
                _ => random.Next(4) == 0 ? "burst" : "|",
            };
            if (step == "burst")
            {
                // 5 to 149 changes go by unread, about a third of them new renderers, the rest
                // orders from -2 to 2, so that ties are common.
                for (int k = random.Next(5, 150); k > 0; k--) run.Do(random.Next(3) == 0 ? "+" : $"o{random.Next(1000)}:{random.Next(-2, 3)}", readAfter: false);
                run.Check();
            }
            else run.Do(step, readAfter: random.Next(3) == 0);
        }
        run.Check();
    }

    [Fact]
    public void RedefiningTheLayersSortsByTheNewLayerOrder()
    {
        using var run = new Run();
        for (int i = 0; i < 6; i++) run.Do("+", readAfter: false);
        run.Do("l0:1", readAfter: false);
        run.Do("l3:2", readAfter: true);
        // No renderer changes here, only the rank of the layers. R0 on Back and R3 on Front were
        // already sorted the other way by the read before, so an order kept from that read would
        // fail the check.
        SortingLayers.Define("Front", "Back");
        run.Check();
        run.Do("l4:1", readAfter: true);
    }

    /// <summary>A host with renderers and the model of their order: enabled ones in the order they were enabled.</summary>
    private sealed class Run : IDisposable
    {
        private readonly HeadlessHost host = new();
        private readonly List<SpriteRenderer> all = new();
        private readonly List<SpriteRenderer> model = new();

        /// <summary>
        /// The layer order is static and outlives a run, so each run sets it again; otherwise a
        /// test that redefined the layers would affect the next one.
        /// </summary>
        public Run() => SortingLayers.Define("Back", "Front");

        public void Do(string step, bool readAfter)
        {
            if (step == "+")
            {
                // Nothing leaves the list of all renderers, so its count gives each one a unique
                // name, which Check relies on.
                var r = new SceneObject($"R{all.Count}").AddComponent<SpriteRenderer>();
                all.Add(r);
                model.Add(r);
            }
            else if (step == "|") readAfter = true;
            else if (model.Count > 0 || step[0] == 'r')
            {
                // Reached with an empty model only for 'r', which picks from the disabled
                // renderers; the other steps would divide by zero in the wrap.
                var (n, value) = parse(step);
                switch (step[0])
                {
                    case '-':
                        var gone = model[n % model.Count];
                        gone.Enabled = false;
                        model.Remove(gone);
                        break;
                    case 'r':
                        var off = all.Where(x => !x.Enabled).ToList();
                        if (off.Count == 0) break;
                        var back = off[n % off.Count];
                        back.Enabled = true;
                        // Appended, not put back in its old place: enabling again moves a renderer
                        // behind its equals.
                        model.Add(back);
                        break;
                    case 'o':
                        model[n % model.Count].SortingOrder = value;
                        break;
                    case 'l':
                        model[n % model.Count].SortingLayer = layers[value];
                        break;
                }
            }
            if (readAfter) Check();
        }

        public void Check()
        {
            // LINQ's ordering is stable: equal keys keep the model's order.
            var expected = model.OrderBy(r => SortingLayers.OrderOf(r.SortingLayer)).ThenBy(r => r.SortingOrder).Select(name);
            // Compared as names, so that a failure shows the two orders readably.
            Assert.Equal(expected, host.Host.Renderers.Sorted().Select(name));
            Assert.Equal(model.Count, host.Host.Renderers.Count);
        }

        public void Dispose() => host.Dispose();

        private static string name(Renderer r) => r.SceneObject.Name;

        private static (int N, int Value) parse(string step)
        {
            // "o3:-1" gives (3, -1); "-3" has no colon and gives (3, 0), since the first character
            // is the command and not a sign.
            var parts = step[1..].Split(':');
            return (int.Parse(parts[0]), parts.Length > 1 ? int.Parse(parts[1]) : 0);
        }
    }
}
