using ZelUtil.EventNotifyer;

namespace ZelLib.Tests.Framework;

public class EventNotifyerTests
{
    public class Plain { }

    public class Handlers
    {
        public readonly List<string> Calls = new();

        [SubscribeEvent("esc")]
        public void First() => Calls.Add("first");

        [SubscribeEvent("esc")]
        private void Second() => Calls.Add("second");

        [SubscribeEvent("esc", typeof(Plain))]
        public void ForAnother() => Calls.Add("other");

        [SubscribeEvent("ping")]
        public virtual void Ping() => Calls.Add("ping");
    }

    public class Derived : Handlers
    {
        // The base declaration's mark still holds for the override.
        public override void Ping() => Calls.Add("derived ping");
    }

    [Fact]
    public void An_object_without_marks_answers_false_and_is_scanned_once()
    {
        var o = new Plain();
        int before = EventNotifyer.ScanCount;
        Assert.False(EventNotifyer.Notify(o, "esc"));
        Assert.False(EventNotifyer.Notify(o, "esc"));
        Assert.Equal(before + 1, EventNotifyer.ScanCount);
    }

    [Fact]
    public void Marked_methods_run_in_declaration_order_and_marks_for_another_target_are_skipped()
    {
        var o = new Handlers();
        Assert.True(EventNotifyer.Notify(o, "esc"));
        Assert.Equal(new[] { "first", "second" }, o.Calls);
        var d = new Derived();
        Assert.True(EventNotifyer.Notify(d, "ping"));
        Assert.Equal(new[] { "derived ping" }, d.Calls);
    }

    [Fact]
    public void Clearing_makes_the_next_event_collect_the_marks_again()
    {
        var o = new Handlers();
        EventNotifyer.Notify(o, "esc");
        int before = EventNotifyer.ScanCount;
        EventNotifyer.ClearSubscription(o);
        Assert.True(EventNotifyer.Notify(o, "esc"));
        Assert.Equal(before + 1, EventNotifyer.ScanCount);
        Assert.Equal(new[] { "first", "second", "first", "second" }, o.Calls);
    }
}
