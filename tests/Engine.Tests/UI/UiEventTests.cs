/*
 * Pins down how an event treats its listener list: changes made during a run wait for the next
 * one, and an exception in one listener doesn't stop the rest.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class UiEventTests
{
    [Fact]
    public void ListenersAddedOrRemovedWhileTheEventRunsTakeEffectTheNextTime()
    {
        var e = new UiEvent<int>();
        var heard = new List<string>();
        void first(int v)
        {
            heard.Add($"first {v}");
            // Removal works by delegate equality: converting the same local function again gives
            // an equal delegate.
            e.RemoveListener(first);
            e.AddListener(x => heard.Add($"late {x}"));
        }
        e.AddListener(first);
        e.AddListener(v => heard.Add($"second {v}"));

        e.Invoke(1);
        Assert.Equal(new[] { "first 1", "second 1" }, heard);
        heard.Clear();
        e.Invoke(2);
        Assert.Equal(new[] { "second 2", "late 2" }, heard);
        // The second and the late listener remain.
        Assert.Equal(2, e.ListenerCount);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillRun()
    {
        using var h = new HeadlessHost();
        using var log = new LogCapture();
        var e = new UiEvent();
        int ran = 0;
        // Added first, so an exception that escaped would keep the counter from running.
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran++);
        e.Invoke();
        e.Invoke();
        Assert.Equal(2, ran);
        Assert.True(log.Contains("UI event listener"));
    }
}
