/*
 * Verifies two object pools and a template view. One pool copies a template object, the other
 * calls a factory, and both are filled in advance and create more when a request finds them empty.
 * Pooled objects are told when they go into the pool and when they are handed out, and the tests
 * record those calls to prove the order. The template view only has to apply its values on
 * creation.
 */
using Engine;
using ZelUtil.ObjectPuller;
using ZelUtil.TemplateView;

namespace ZelLib.Tests.Framework;

public class PoolTests
{
    public sealed class Dot : Component, IPullingObject
    {
        public readonly List<string> Heard = new();
        public void ReadyPulling() => Heard.Add("pulled");
        public void ReadyUsing() => Heard.Add("used");
    }

    /// <summary>
    /// Implements the pool's interface but is not a Dot, so a request for a Dot can meet an object
    /// of the wrong type.
    /// </summary>
    public sealed class Other : IPullingObject
    {
        public void ReadyPulling() { }
        public void ReadyUsing() { }
    }

    public sealed class Tinted : TemplateView
    {
        public int Applied;
        public override void ApplyValues() => Applied++;
    }

    [Fact]
    public void ATemplatePoolNamesItsCopiesInOrderAndHandsOutTheOldestFreeFirst()
    {
        using var h = new HeadlessHost();
        var template = new SceneObject("Dot");
        template.AddComponent<Dot>();
        var returned = new List<string>();
        var pool = new TemplatePuller<Dot>(3, template, d => returned.Add(d.Name), null);
        // The return callback also runs for each copy made in advance, in the order of the number
        // in its name.
        Assert.Equal(new[] { "Dot_0", "Dot_1", "Dot_2" }, returned);
        var taken = Enumerable.Range(0, 4).Select(_ => pool.GetObject()).ToList();
        Assert.Equal(new[] { "Dot_0", "Dot_1", "Dot_2", "Dot_3" }, taken.Select(d => d.Name));
        Assert.Equal(new[] { "pulled", "used" }, taken[0].Heard);
        // The fourth copy was made on demand and handed straight out, so unlike the first it was
        // not told of going into the pool.
        Assert.Equal(new[] { "used" }, taken[3].Heard);
        Assert.Equal(4, pool.UsingObjects.Count);
    }

    [Fact]
    public void ReturningEverythingGoesFromTheLastTakenSoTheNextTakesComeBackReversed()
    {
        using var h = new HeadlessHost();
        var template = new SceneObject("Dot");
        template.AddComponent<Dot>();
        var pool = new TemplatePuller<Dot>(0, template, null, null);
        var a = pool.GetObject();
        var b = pool.GetObject();
        var c = pool.GetObject();
        // Returning starts from the last taken, so the free objects queue up as c, b, a, and the
        // oldest free one goes out first.
        pool.PullingAllObject();
        // Returning null must be accepted without effect.
        pool.PullingObject(null);
        Assert.Empty(pool.UsingObjects);
        Assert.Equal(new[] { c, b, a }, new[] { pool.GetObject(), pool.GetObject(), pool.GetObject() });
    }

    [Fact]
    public void AComponentPoolIsFilledInAdvanceAndMakesMoreOnlyWhenEmpty()
    {
        using var h = new HeadlessHost();
        var puller = new SceneObject("Pool").AddComponent<ObjectPuller>();
        puller.pullingSize = 2;
        int made = 0, used = 0;
        puller.Init(() => { made++; return made == 3 ? new Other() : new SceneObject("d").AddComponent<Dot>(); }, null, _ => used++);
        Assert.Equal(2, made);
        Assert.NotNull(puller.GetObject<Dot>());
        Assert.NotNull(puller.GetObject<Dot>());
        // The third request finds the pool empty, and the factory's third product is an Other,
        // which is no Dot, so the result is null. The use callback still ran for it, which gives 3
        // made and 3 used.
        Assert.Null(puller.GetObject<Dot>());
        Assert.Equal((3, 3), (made, used));
    }

    [Fact]
    public void ATemplateViewAppliesItsValuesWhenCreated()
    {
        using var h = new HeadlessHost();
        var v = new SceneObject("View").AddComponent<Tinted>();
        Assert.Equal(1, v.Applied);
    }
}
