namespace Engine;

/// <summary>
/// Saves that failed, said to the player once per run: the storages report each failure (the log
/// keeps every one), and the notice the game's scenes set (<see cref="SetNotice"/>) shows the
/// first. A failure reported before any notice is set is shown when one is.
/// </summary>
public static class SaveFailures
{
    // Used on the host's main thread only.
    private sealed class State
    {
        public bool Said;
        public string? Waiting;
        public Action<string>? Notice;
    }

    /// <summary>Reports a failed save from any thread; the reason is what went wrong (the exception's message).</summary>
    public static void Report(FrameHost? host, string reason)
    {
        if (host == null || host.IsDisposed) return;
        State state;
        // The run may be ending on another thread: nobody is left to tell.
        try { state = host.Services.GetOrAdd(static () => new State()); }
        catch (ObjectDisposedException) { return; }
        host.MainThread.Post(static s =>
        {
            var (st, why) = ((State, string))s!;
            if (st.Said) return;
            if (st.Notice == null) st.Waiting ??= why;
            else Say(st, why);
        }, (state, reason));
    }

    /// <summary>On the main thread: sets what tells the player (none to clear it, when <paramref name="owner"/> still is the one set).</summary>
    public static void SetNotice(FrameHost host, Action<string>? notice, Action<string>? owner = null)
    {
        var state = host.Services.GetOrAdd(static () => new State());
        if (notice == null)
        {
            if (owner == null || state.Notice == owner) state.Notice = null;
            return;
        }
        state.Notice = notice;
        if (!state.Said && state.Waiting is { } why) Say(state, why);
    }

    /// <summary>Whether the player has been told this run.</summary>
    public static bool Said(FrameHost host) => host.Services.Get<State>()?.Said ?? false;

    private static void Say(State state, string why)
    {
        state.Said = true;
        state.Waiting = null;
        try { state.Notice!(why); }
        catch (Exception e) { Log.Exception(e, "[SaveFailures] notice"); }
    }
}
