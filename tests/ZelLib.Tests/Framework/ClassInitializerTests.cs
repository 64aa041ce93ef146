/*
 * Verifies that the initializer starts its listed targets, and the children of a given parent, in
 * ascending order, and later stops them in that same order. Small starter components write a "+"
 * or "-" entry to a list shared by the test, so the list shows the exact sequence. The initializer
 * helper fills the settings inside a host batch, and starting happens as that batch closes. A
 * target that throws, a scene left without stopping and a quitting application are covered as
 * well.
 */
using Engine;
using ZelUtil.ClassInitializer;

namespace ZelLib.Tests.Framework;

public class ClassInitializerTests
{
    /// <summary>Writes its object's name and a tag to a shared list when started and stopped.</summary>
    public sealed class Starter : Component, IClassInitializerObject
    {
        /// <summary>
        /// Must be set before the component is started or stopped, since both methods write to it
        /// without a null check.
        /// </summary>
        public List<string>? Log;
        public string Tag = "";
        public bool ThrowOnInitialize;
        public void Initialize()
        {
            // Throws before writing, so a failed start leaves no entry in the log.
            if (ThrowOnInitialize) throw new InvalidOperationException("boom");
            Log!.Add("+" + SceneObject.Name + Tag);
        }
        public void Deinitialize() => Log!.Add("-" + SceneObject.Name + Tag);
    }

    /// <summary>
    /// Gives the object one starter writing to the shared log; a parent, when passed, makes it a
    /// candidate for the parent's child walk.
    /// </summary>
    private static SceneObject target(string name, List<string> log, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        var s = o.AddComponent<Starter>();
        s.Log = log;
        return o;
    }

    /// <summary>
    /// Needs a current host, so a test creates its HeadlessHost first. The return leaves the using
    /// block, which closes the batch, so the targets have already been started when the caller gets
    /// the initializer.
    /// </summary>
    private static ClassInitializer initializer(Action<ClassInitializer> setUp)
    {
        var host = FrameHost.RequireCurrent();
        using (host.BeginBatch())
        {
            var ci = new SceneObject("ClassInitializer").AddComponent<ClassInitializer>();
            setUp(ci);
            return ci;
        }
    }

    [Fact]
    public void ListedTargetsAndTheParentsChildrenStartInStableOrderAndStopInTheSameOrder()
    {
        using var h = new HeadlessHost();
        var log = new List<string>();
        var five = target("five", log);
        var oneA = target("oneA", log);
        var oneB = target("oneB", log);
        var parent = new SceneObject("Screens");
        target("child0", log, parent);
        var child1 = target("child1", log, parent);
        target("grandchild", log, child1);
        var ci = initializer(c =>
        {
            c.initObjects.Add(new ClassInitializerObjectInfo(five, 5));
            c.initObjects.Add(new ClassInitializerObjectInfo(oneA, 1));
            c.initObjects.Add(new ClassInitializerObjectInfo(oneB, 1));
            c.initObjectParent = parent.Transform;
        });
        // Three targets are listed, so numbering of the appended children starts at 3. Sorted, the
        // orders are 1, 1, 3, 4, 5: the tie keeps the list's sequence, and "five" comes after both
        // children. The grandchild gets no entry, because only direct children are taken.
        Assert.Equal(new[] { 3, 4 }, ci.initObjects.Skip(3).Select(x => x.Order));
        Assert.Equal(new[] { "+oneA", "+oneB", "+child0", "+child1", "+five" }, log);
        Assert.Same(ci, ClassInitializer.Instance);
        log.Clear();
        ci.Deinitialize();
        // The second stop must do nothing; otherwise the log would hold each "-" entry twice.
        ci.Deinitialize();
        Assert.Equal(new[] { "-oneA", "-oneB", "-child0", "-child1", "-five" }, log);
        Assert.Null(ClassInitializer.Instance);
    }

    [Fact]
    public void AListedChildKeepsItsOrderAndTheNextChildSkipsOneNumber()
    {
        using var h = new HeadlessHost();
        var log = new List<string>();
        var parent = new SceneObject("Screens");
        var c0 = target("c0", log, parent);
        target("c1", log, parent);
        var ci = initializer(c =>
        {
            c.initObjects.Add(new ClassInitializerObjectInfo(c0, 9));
            c.initObjectParent = parent.Transform;
        });
        // Numbering starts at 1, the count of listed targets. The already listed c0 keeps 9 but
        // still uses up that number, so c1 gets 2 and starts first.
        Assert.Equal(new[] { ("c0", 9), ("c1", 2) }, ci.initObjects.Select(x => (x.Target.Name, x.Order)));
        Assert.Equal(new[] { "+c1", "+c0" }, log);
        ci.Deinitialize();
    }

    [Fact]
    public void TwoComponentsOfOneTargetStartInComponentOrderBeforeTheNextTarget()
    {
        using var h = new HeadlessHost();
        var log = new List<string>();
        var a = target("a", log);
        // The tags tell apart two starters that share one object name.
        a.GetComponent<Starter>()!.Tag = "1";
        var second = a.AddComponent<Starter>();
        second.Log = log;
        second.Tag = "2";
        var b = target("b", log);
        var ci = initializer(c =>
        {
            c.initObjects.Add(new ClassInitializerObjectInfo(a, 0));
            c.initObjects.Add(new ClassInitializerObjectInfo(b, 0));
        });
        // Both targets have order 0, so list position decides, and all components of "a" run
        // before "b" begins.
        Assert.Equal(new[] { "+a1", "+a2", "+b" }, log);
        ci.Deinitialize();
    }

    [Fact]
    public void AThrowingTargetEndsTheWalkAndASceneUnloadedWithoutStoppingReportsIt()
    {
        using var h = new HeadlessHost();
        using var capture = new LogCapture();
        var log = new List<string>();
        var bad = target("bad", log);
        bad.GetComponent<Starter>()!.ThrowOnInitialize = true;
        var after = target("after", log);
        initializer(c =>
        {
            c.initObjects.Add(new ClassInitializerObjectInfo(bad, 0));
            c.initObjects.Add(new ClassInitializerObjectInfo(after, 1));
        });
        // "bad" throws before it writes, and "after" is not reached. The exception does not come
        // out of the helper call; it shows up as a logged error.
        Assert.Empty(log);
        Assert.True(capture.Contains("boom", LogLevel.Error));
        h.Host.Scenes.Register("Other", () => { });
        // The scene changes without a call to Deinitialize, which the initializer reports as an
        // error.
        h.Host.Scenes.LoadNow("Other");
        Assert.True(capture.Contains("did not Deinitialize", LogLevel.Error));
    }

    [Fact]
    public void QuittingTheApplicationStopsTheTargets()
    {
        // Not a using variable, because disposing the host is the step under test and the log is
        // read after it.
        var h = new HeadlessHost();
        var log = new List<string>();
        var a = target("a", log);
        initializer(c => c.initObjects.Add(new ClassInitializerObjectInfo(a, 0)));
        h.Dispose();
        Assert.Equal(new[] { "+a", "-a" }, log);
    }
}
