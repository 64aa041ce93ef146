/*
 * Runs iterator routines on a component and steps a headless host frame by frame to see when they
 * resume. The iterators append to a list the test owns, mostly with the frame number, so one
 * comparison checks both order and timing. StartRoutine runs the first part at once, and the rest
 * moves only when the host steps.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Runner : Component { }

    private static IEnumerator steps(List<string> log, float wait)
    {
        log.Add($"first@{Time.FrameCount}");
        yield return null;
        log.Add($"next@{Time.FrameCount}");
        yield return new WaitSeconds(wait);
        log.Add($"waited@{Time.FrameCount}");
        // Resumes within the same frame, which is why "waited" and "end" both carry frame 6.
        yield return WaitEndOfFrame.Instance;
        log.Add($"end@{Time.FrameCount}");
    }

    [Fact]
    public void FirstStepRunsInsideStartAndWaitsFollowTheFixedClock()
    {
        using var h = new HeadlessHost(dt: 0.1f);
        var r = new SceneObject("r").AddComponent<Runner>();
        // One step first, so the routine starts on frame 1 and not before any frame has run.
        h.Step();
        var log = new List<string>();
        var routine = r.StartRoutine(steps(log, 0.35f));
        Assert.Equal(new[] { "first@1" }, log);
        h.Step(6);
        // Frame 2 resumes after the null; 0.35 s from t = 0.2 ends at frame 6 (t = 0.6).
        Assert.Equal(new[] { "first@1", "next@2", "waited@6", "end@6" }, log);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator forever(List<int> ticks)
    {
        while (true) { ticks.Add(Time.FrameCount); yield return null; }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void ARoutineStopsWhenItsOwnerIsDisabledOrDestroyed(string how)
    {
        using var h = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        var ticks = new List<int>();
        var routine = r.StartRoutine(forever(ticks));
        h.Step(2);
        switch (how)
        {
            case "deactivate": r.SceneObject.SetActive(false); break;
            case "disable": r.Enabled = false; break;
            default: r.SceneObject.DestroyImmediate(); break;
        }
        // Counted after the owner is stopped, so a tick in any of the three following frames would
        // break the equality.
        int count = ticks.Count;
        h.Step(3);
        Assert.Equal(count, ticks.Count);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator outer(List<string> log)
    {
        log.Add("outer");
        yield return inner(log);
        log.Add("after");
    }

    private static IEnumerator inner(List<string> log)
    {
        log.Add("inner");
        yield return null;
        log.Add("inner2");
    }

    [Fact]
    public void ANestedRoutineRunsToItsEndBeforeTheOuterGoesOn()
    {
        using var h = new HeadlessHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        var log = new List<string>();
        r.StartRoutine(outer(log));
        Assert.Equal(new[] { "outer", "inner" }, log);
        // A single step yields both "inner2" and "after": the outer routine goes on in the frame
        // where the inner one ends, without losing a frame.
        h.Step();
        Assert.Equal(new[] { "outer", "inner", "inner2", "after" }, log);
    }
}
