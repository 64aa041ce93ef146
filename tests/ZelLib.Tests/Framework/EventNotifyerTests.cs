/*
 * Verifies that an event name sent to an object runs the methods marked for that name, found by
 * scanning the object's marks and remembering the result. Nested classes supply the marked
 * methods, which record their calls in a list. A static scan counter shows when a scan was reused
 * and when clearing forced a new one.
 */
using TestSupport;
using ZelUtil.EventNotifyer;

namespace ZelLib.Tests.Framework;

/// <summary>
/// The scan counter is static and compared before and after, so classes of this collection must not
/// run side by side.
/// </summary>
[Collection(ProcessState.Collection)]
public class EventNotifyerTests
{
    public class Plain { }

    public class Handlers
    {
        public readonly List<string> Calls = new();

        [SubscribeEvent("esc")]
        public void First() => Calls.Add("first");

        [SubscribeEvent("esc")]
        private void second() => Calls.Add("second");

        /// <summary>
        /// The mark names Plain as its target while the method sits on Handlers, so an "esc" sent
        /// to a Handlers object must pass it over.
        /// </summary>
        [SubscribeEvent("esc", typeof(Plain))]
        public void ForAnother() => Calls.Add("other");

        [SubscribeEvent("ping")]
        public virtual void Ping() => Calls.Add("ping");
    }

    public class Failing
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Declared ahead of After, so it runs first and its exception decides whether After is
        /// reached.
        /// </summary>
        [SubscribeEvent("esc")]
        private void throws() => throw new InvalidOperationException("handler broke");

        [SubscribeEvent("esc")]
        public void After() => Calls.Add("after");
    }

    public class Derived : Handlers
    {
        // The base declaration's mark still holds for the override.
        public override void Ping() => Calls.Add("derived ping");
    }

    [Fact]
    public void AnObjectWithoutMarksAnswersFalseAndIsScannedOnce()
    {
        var o = new Plain();
        int before = EventNotifyer.ScanCount;
        Assert.False(EventNotifyer.Notify(o, "esc"));
        Assert.False(EventNotifyer.Notify(o, "esc"));
        // The empty result is remembered too: two events cost one scan.
        Assert.Equal(before + 1, EventNotifyer.ScanCount);
    }

    [Fact]
    public void MarkedMethodsRunInDeclarationOrderAndMarksForAnotherTargetAreSkipped()
    {
        var o = new Handlers();
        Assert.True(EventNotifyer.Notify(o, "esc"));
        // The private method is found as well as the public one.
        Assert.Equal(new[] { "first", "second" }, o.Calls);
        var d = new Derived();
        Assert.True(EventNotifyer.Notify(d, "ping"));
        Assert.Equal(new[] { "derived ping" }, d.Calls);
    }

    [Fact]
    public void ClearingMakesTheNextEventCollectTheMarksAgain()
    {
        var o = new Handlers();
        EventNotifyer.Notify(o, "esc");
        int before = EventNotifyer.ScanCount;
        EventNotifyer.ClearSubscription(o);
        Assert.True(EventNotifyer.Notify(o, "esc"));
        // Clearing drops the remembered marks, not the ability to answer, so the next event scans
        // once and runs both handlers again.
        Assert.Equal(before + 1, EventNotifyer.ScanCount);
        Assert.Equal(new[] { "first", "second", "first", "second" }, o.Calls);
    }

    [Fact]
    public void AHandlersOwnExceptionPropagatesAndTheHandlersAfterItDoNotRun()
    {
        var o = new Failing();
        // The handler's own exception type must arrive, not the TargetInvocationException that a
        // reflection call wraps around it by default.
        var e = Assert.Throws<InvalidOperationException>(() => EventNotifyer.Notify(o, "esc"));
        Assert.Equal("handler broke", e.Message);
        Assert.Empty(o.Calls);
    }
}
