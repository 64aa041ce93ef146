/*
 * Verifies the lifetimes of three kinds of singleton. The plain kind lives for a run, the hard
 * kind is a component on a persistent object of its own in each host, and the soft kind is
 * expected from the scene. Reading a soft one before the scene supplies it makes a temporary
 * object and logs a warning; the scene's component then takes over.
 */
using Engine;
using ZelUtil.SingletonBase;

namespace ZelLib.Tests.Framework;

public class SingletonTests
{
    public sealed class Counted : SingletonBase<Counted>
    {
        /// <summary>
        /// These static fields outlive a single test, so the test sets the counters to zero before
        /// it reads the instance.
        /// </summary>
        public static int Constructed, Initialized;
        public static Counted? SeenInConstructor = null, SeenInInitialize;
        public static bool ConstructorRead;

        public Counted()
        {
            Constructed++;
            // Proves that the constructor got as far as the read, so a null in SeenInConstructor
            // is a real answer and not just the field's starting value.
            ConstructorRead = true;
            SeenInConstructor = Instance;
        }

        public override void Initialize()
        {
            // Runs after the instance has been stored, so reading Instance here returns the
            // finished object instead of null.
            Initialized++;
            SeenInInitialize = Instance;
        }
    }

    public sealed class HardA : HardSingletonBase<HardA> { }
    public sealed class HardB : HardSingletonBase<HardB> { }
    public sealed class Soft : SoftSingletonBase<Soft> { }

    [Fact]
    public void APlainSingletonIsBuiltAndInitialisedOnceAndSeesItselfOnlyFromInitialize()
    {
        // Starts a new run first, so the read below has to build an instance and the counts of 1
        // hold whatever ran before.
        RunState.StartNext();
        Counted.Constructed = Counted.Initialized = 0;
        var first = Counted.Instance;
        var second = Counted.Instance;
        Assert.Same(first, second);
        Assert.Equal((1, 1), (Counted.Constructed, Counted.Initialized));
        Assert.True(Counted.ConstructorRead);
        Assert.Null(Counted.SeenInConstructor);
        Assert.Same(first, Counted.SeenInInitialize);
        // Ends the run again, so this instance does not carry over into later tests.
        RunState.StartNext();
    }

    [Fact]
    public void EachHardSingletonTypeGetsOnePersistentSingletonObjectThatSurvivesASceneLoad()
    {
        using var h = new HeadlessHost();
        h.Host.Scenes.Register("Next", () => new SceneObject("scene thing"));
        var a = HardA.Instance;
        Assert.Same(a, HardA.Instance);
        var b = HardB.Instance;
        // Both types use the same object name, so two roots named "Singleton" mean one object for
        // each type.
        var singletons = h.Host.Roots.Where(r => r.Name == "Singleton").ToList();
        Assert.Equal(2, singletons.Count);
        Assert.All(singletons, s => Assert.True(s.IsPersistent));
        h.Host.Scenes.LoadNow("Next");
        Assert.False(a.IsDestroyed);
        Assert.Same(a, HardA.Instance);
        Assert.Same(b, HardB.Instance);
        Assert.Equal(2, h.Host.Roots.Count(r => r.Name == "Singleton"));
    }

    [Fact]
    public void EveryHostHasItsOwnHardSingleton()
    {
        HardA first;
        // The host is disposed at the end of this statement, so the first instance belongs to a
        // host that is gone.
        using (new HeadlessHost()) first = HardA.Instance;
        using var h = new HeadlessHost();
        var second = HardA.Instance;
        Assert.NotSame(first, second);
        Assert.Same(h.Host, second.SceneObject.Host);
    }

    [Fact]
    public void ASoftSingletonReadTooEarlyWarnsOnceMakesAStopGapAndYieldsToTheSceneComponent()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var early = Soft.Instance;
        Assert.NotNull(early);
        var temp = early.SceneObject;
        Assert.Equal("TemporarySingleton", temp.Name);
        Assert.True(temp.IsPersistent);
        // A second early read returns the same stop-gap and adds no second warning.
        Assert.Same(early, Soft.Instance);
        Assert.Single(log.Messages(LogLevel.Warning), "Need Config Script Execution Order for Singleton");
        // Once the scene has its own component, that one is returned even though the stop-gap was
        // handed out earlier.
        var scene = new SceneObject("Translate").AddComponent<Soft>();
        Assert.Same(scene, Soft.Instance);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ASoftSingletonCreatedByItsSceneIsReturnedWithoutAWarning()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var scene = new SceneObject("Translate").AddComponent<Soft>();
        Assert.Same(scene, Soft.Instance);
        Assert.Empty(log.Messages(LogLevel.Warning));
        // With the scene's component in place before the first read, no stop-gap may appear among
        // the roots.
        Assert.DoesNotContain(h.Host.Roots, r => r.Name == "TemporarySingleton");
    }
}
