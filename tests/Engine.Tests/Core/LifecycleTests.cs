/*
 * Checks the order and number of component callbacks, along with destruction, lookup and cloning,
 * on a headless host stepped by hand. Recorder components append "tag.Callback" entries to the
 * static Recorder.Calls, and the tests compare that list with the exact sequence they expect.
 * Because the list is shared, it is emptied before each test, and some tests empty it again after
 * their setup so that only the calls under study remain.
 */
namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this empties the shared list before every one.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    /// <summary>
    /// The parent is set before the component is added, so the first callbacks already follow the
    /// final hierarchy. The tag comes after, so on an active object Awake and OnEnable are recorded
    /// with an empty tag, as ".Awake" and ".OnEnable".
    /// </summary>
    private static Recorder make(string name, string tag, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        var r = o.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void CallbacksRunInLifecycleOrderAndDestroyWaitsForTheEndOfTheFrame()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("a");
        // Awake and OnEnable run inside AddComponent, before the tag is set.
        var r = o.AddComponent<Recorder>();
        r.Tag = "a";
        h.Step();
        o.Destroy();
        Assert.False(o.IsDestroyed);
        h.Step();
        Assert.True(o.IsDestroyed);
        // The first step gives Start, Update and LateUpdate; the second, begun after Destroy,
        // still gives a full Update and LateUpdate before OnDisable and OnDestroy.
        Assert.Equal(new[] { ".Awake", ".OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
    }

    [Fact]
    public void InactiveParentDefersAwakeAndTogglingItDisablesAndReenablesDescendants()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent, false);
        var r = child.AddComponent<Recorder>();
        r.Tag = "c";
        h.Step();
        Assert.Empty(Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        h.Step();
        // Awake was held back until the parent became active, by which time the tag was set: hence
        // "c.Awake" and not ".Awake".
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        parent.SetActive(false);
        h.Step();
        parent.SetActive(true);
        h.Step();
        // Awake and Start do not come a second time, and the step taken while inactive adds
        // nothing.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void GoingToTheBackgroundAndBackIsToldOncePerChangeToActiveComponentsOnly()
    {
        using var h = new HeadlessHost();
        var a = make("a", "a");
        var hidden = make("hidden", "h");
        hidden.SceneObject.SetActive(false);
        var off = make("off", "o");
        off.Enabled = false;
        make("child", "c", a.SceneObject);
        h.Step();
        Recorder.Calls.Clear();

        h.SetPaused(true);
        // Repeats the state already set, so it must add no second round of Pause entries.
        h.SetPaused(true);
        Assert.True(h.Host.IsPaused);
        h.SetPaused(false);
        h.SetPaused(false);
        Assert.False(h.Host.IsPaused);
        Assert.Equal(new[] { "a.Pause", "c.Pause", "a.Resume", "c.Resume" }, Recorder.Calls);

        // One that is shown again hears the next change.
        hidden.SceneObject.SetActive(true);
        Recorder.Calls.Clear();
        h.SetPaused(true);
        // The hidden object was made before the child but hears after it: a's whole subtree comes
        // before the next root.
        Assert.Equal(new[] { "a.Pause", "c.Pause", "h.Pause" }, Recorder.Calls);
    }

    /// <summary>
    /// Passes its own enabling and disabling on to another object, which nests one SetActive inside
    /// another that is still running.
    /// </summary>
    private sealed class Toggler : Component
    {
        public SceneObject? Other;
        protected override void OnEnable() => Other?.SetActive(true);
        protected override void OnDisable() => Other?.SetActive(false);
    }

    [Fact]
    public void AnObjectToggledFromAnotherObjectsCallbacksFollowsItsOwnHierarchy()
    {
        using var h = new HeadlessHost();
        var b = make("b", "b");
        var bChild = make("b child", "bc", b.SceneObject);
        var a = new SceneObject("a");
        // Other is assigned after AddComponent, so the OnEnable that runs inside that call finds
        // null and toggles nothing.
        a.AddComponent<Toggler>().Other = b.SceneObject;
        a.AddComponent<Recorder>().Tag = "a";
        var aChild = make("a child", "ac", a);
        h.Step();
        Recorder.Calls.Clear();

        a.SetActive(false);
        // The Toggler was added before a's Recorder, so it acts first, and the nested toggle runs
        // through b and its child before a's own entry is written.
        Assert.Equal(new[] { "b.OnDisable", "bc.OnDisable", "a.OnDisable", "ac.OnDisable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        a.SetActive(true);
        Assert.Equal(new[] { "b.OnEnable", "bc.OnEnable", "a.OnEnable", "ac.OnEnable" }, Recorder.Calls);
        Assert.True(bChild.IsActiveAndEnabled && aChild.IsActiveAndEnabled);
    }

    [Fact]
    public void AChildInactiveByItselfStaysOffWhenItsParentIsActivated()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("parent");
        var r = make("child", "c", parent);
        r.SceneObject.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        h.Step();
        Assert.DoesNotContain("c.Update", Recorder.Calls);
        // The single OnDisable comes from the child's own SetActive(false); switching the parent
        // off and on adds nothing, and Start never runs.
        Assert.Equal(new[] { ".Awake", ".OnEnable", "c.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedWithItsStackAndTheOthersStillRun()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var bad = make("bad", "bad");
        bad.ThrowInUpdate = true;
        make("good", "good");
        h.Step(2);
        Assert.Equal(2, Recorder.Calls.Count(c => c == "good.Update"));
        // A throw in Update does not cost the same component its LateUpdate, nor its turn in the
        // next frame.
        Assert.Equal(2, Recorder.Calls.Count(c => c == "bad.LateUpdate"));
        // The same error can be logged in both frames, so Take(1) keeps the first and Single then
        // only demands that there is one.
        var error = Assert.Single(log.Messages(LogLevel.Error).Where(m => m.Contains("Recorder.Update")).Take(1));
        Assert.Contains("boom", error);
        Assert.Contains("at ", error);
    }

    [Fact]
    public void ExecutionOrderKeyDecidesAwakeStartAndUpdateOrderInABatch()
    {
        using var h = new HeadlessHost();
        // The batch holds Awake back until it is disposed, so both components are present to be
        // sorted; without it "late", made first, would wake first.
        using (h.Host.BeginBatch())
        {
            make("late", "late");
            new SceneObject("early").AddComponent<EarlyRecorder>();
        }
        h.Step();
        // An entry with an empty tag can only be the Recorder's, so it is read as "late".
        // EarlyRecorder does not record OnEnable or LateUpdate, which is why those appear for
        // "late" alone.
        Assert.Equal(new[] { "early.Awake", "late.Awake", "late.OnEnable", "early.Start", "late.Start", "early.Update", "late.Update", "late.LateUpdate" },
            Recorder.Calls.Select(c => c.StartsWith('.') ? "late" + c : c));
    }

    [Fact]
    public void DestroyingAParentDestroysChildrenAndRemovesItFromTheTree()
    {
        using var h = new HeadlessHost();
        var parent = new SceneObject("p");
        var child = make("c", "c", parent);
        h.Step();
        parent.Destroy();
        // Destroy takes effect during this step, so the checks on the child and the roots have to
        // follow it.
        h.Step();
        Assert.True(child.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.DoesNotContain(parent, h.Host.Roots);
        Assert.Contains("c.OnDestroy", Recorder.Calls);
    }

    [Fact]
    public void ComponentsAreFoundByTypeAndInterfaceInComponentOrder()
    {
        using var h = new HeadlessHost();
        var o = new SceneObject("o");
        var r1 = o.AddComponent<Recorder>();
        var r2 = o.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.SetParent(o);
        var cam = child.AddComponent<Camera>();
        Assert.Same(r1, o.GetComponent<Recorder>());
        // Asking for the base type returns both recorders in the order they were added;
        // GetComponent above gives the first of them.
        Assert.Equal(new[] { r1, r2 }, o.GetComponents<Component>());
        Assert.Same(cam, o.GetComponentInChildren<Camera>());
        Assert.Same(r1, child.GetComponentInParent<Recorder>());
        Assert.Same(child, o.Find("child"));
    }

    [Fact]
    public void InstantiateCopiesComponentsAndChildrenAndRemapsInnerReferences()
    {
        using var h = new HeadlessHost();
        var src = new SceneObject("src");
        var child = new SceneObject("child");
        child.SetParent(src, false);
        child.Transform.LocalPosition = new System.Numerics.Vector3(5, 6, 0);
        var holder = src.AddComponent<Holder>();
        // Target lies inside the cloned tree and must point to the copy's own child, while Outside
        // lies beyond it and must stay the same object.
        holder.Target = child;
        holder.Outside = new SceneObject("outside");
        holder.Numbers.Add(3);
        holder.Label = "x";

        var copy = Objects.Instantiate(src);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, ch);
        Assert.Same(copy.Find("child"), ch.Target);
        Assert.Same(holder.Outside, ch.Outside);
        Assert.Equal("x", ch.Label);
        // The list itself must be a new one with equal contents, or adding to the copy would
        // change the source.
        Assert.NotSame(holder.Numbers, ch.Numbers);
        Assert.Equal(new[] { 3 }, ch.Numbers);
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), copy.Find("child")!.Transform.LocalPosition);
        // The source woke inside AddComponent with no Target, so its count stayed 0; the copy
        // starts from 0 and wakes once with Target set, giving 1.
        Assert.Equal(1, ch.Awakes);
    }

    public sealed class Holder : Component
    {
        public SceneObject? Target;
        public SceneObject? Outside;
        public List<int> Numbers = new();
        public string Label = "";
        public int Awakes;
        // Wakes only once the copy is complete, so the remapped target is already there.
        protected override void Awake() { if (Target != null) Awakes++; }
    }
}
