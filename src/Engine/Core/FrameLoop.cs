namespace Engine;

/// <summary>
/// One frame of a host, phase by phase: input snapshot, starts, updates, routines and the
/// main-thread queue, late updates, layout, drawing, end-of-frame routines, deferred destroys,
/// a pending scene load, saved preferences. An exception in a phase's listener is logged and
/// the frame goes on.
/// </summary>
internal sealed class FrameLoop
{
    private readonly FrameHost host;
    private readonly ComponentLifecycle lifecycle;
    private readonly DestroyQueue destroys;

    internal FrameLoop(FrameHost host, ComponentLifecycle lifecycle, DestroyQueue destroys)
    {
        this.host = host;
        this.lifecycle = lifecycle;
        this.destroys = destroys;
    }

    internal Action? LayoutPhase;
    internal Action? DrawPhase;
    internal Action? FrameEnded;

    internal void Step(float dt)
    {
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        host.Time.Advance(dt);
        host.Input.BeginFrame(host.InputSource.Poll(host.Screen), host.Screen);

        lifecycle.RunStarts();
        lifecycle.RunUpdates();
        host.Routines.RunPhase(RoutinePhase.Normal);
        host.MainThread.Pump();
        lifecycle.RunLateUpdates();
        raise(LayoutPhase, "layout");
        raise(DrawPhase, "draw");
        host.Routines.RunPhase(RoutinePhase.EndOfFrame);
        destroys.Run(host);
        host.Scenes.RunPending();
        host.Preferences.FlushIfDirty();
        raise(FrameEnded, "frame end");
    }

    private static void raise(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"Exception in {what} phase"); }
    }
}
