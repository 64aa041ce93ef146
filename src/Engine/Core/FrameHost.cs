namespace Engine;

/// <summary>
/// Runs frames: input snapshot, starts, updates, routines and the main-thread queue, late
/// updates, layout, drawing, end-of-frame routines, deferred destroys, a pending scene load.
/// A host owns what one run keeps: its objects, cameras, saved preferences and the services
/// libraries add (<see cref="Services"/>). The window and headless hosts each drive one.
/// </summary>
/// <remarks>
/// The current host follows the flow of control that made it: the thread that made it and the
/// tasks and threads started from there (an async-local value). A program makes its host at the
/// start of its main thread, so everything it runs sees that host; tests in parallel each see
/// their own. Making a host replaces, and disposes, the one current in that flow; the new one
/// keeps the <see cref="HostValue{T}"/>s set on the old (a test's hooks outlive the scene it rebuilds).
/// The hosts one flow makes one after another form a run (the program's one host, a test's
/// hosts): <see cref="RunValue{T}"/>s and <see cref="RunState{T}"/>s belong to it.
/// </remarks>
public sealed class FrameHost : IDisposable
{
    private long nextId;
    private readonly SceneRoots roots = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBuffer = new();
    private readonly UpdateList updates = new();
    private readonly UpdateList lateUpdates = new();
    private readonly DestroyQueue destroys = new();
    private readonly List<Component> batch = new();
    private readonly Stack<List<Component>> scratchPool = new();
    private int batchDepth;
    private bool quitting;
    // Live components (those that update, late-update, draw) and the room the frame's lists keep
    // for them: those lists grow when a component is made, never when one made ahead is first
    // enabled, started or drawn in the middle of a show.
    private int liveComponents, liveUpdating, liveLateUpdating, liveRenderers;
    private int componentRoom, updatingRoom, lateUpdatingRoom, rendererRoom;
    // Made with the type, not at the first call of each (the first disable may come in a show).
    private static readonly Action<Component> callUpdate = static c => c.CallUpdate(), callLateUpdate = static c => c.CallLateUpdate(),
        callAwake = static c => c.CallAwake(), callOnEnable = static c => c.CallOnEnable(), callOnDisable = static c => c.CallOnDisable(),
        callStart = static c => c.CallStart(), callOnDestroy = static c => c.CallOnDestroy();

    public FrameHost(IClock? clock = null, IInputSource? input = null)
    {
        var replaced = HostRegistry.FlowHost;
        var kept = replaced?.Services.Get<HostValueTable>()?.Copy();
        replaced?.Dispose();
        if (kept != null) Services.Set(kept);
        Run = HostRegistry.Enter(this);
        HostRegistry.AddRunning(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new GameTime(clock ?? new SystemClock());
        Input = new InputState();
        InputSource = input ?? new ScriptedInput();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadContext(MainThreadId);
        Preferences = new PreferenceStore(this);
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>The running host of this flow of control, or null before one is made (or after it is disposed).</summary>
    public static FrameHost? Current => HostRegistry.ThreadHost is { IsDisposed: false } h ? h : null;

    /// <summary>
    /// The host running in this process when it is the only one, as in the program itself; null
    /// when none or several run. For work on threads outside any host's flow (a network's own
    /// threads, pool work queued without the flow) that must reach the main thread.
    /// </summary>
    public static FrameHost? OnlyRunning => HostRegistry.OnlyRunning;

    /// <summary>The run of this flow of control, or null where the flow never made a host.</summary>
    internal static HostValueTable? FlowRun => HostRegistry.FlowRun;

    /// <summary>The run a read sees: this flow's, else the one running host's (the program's, for its other threads).</summary>
    internal static HostValueTable? VisibleRun => HostRegistry.FlowRun ?? HostRegistry.OnlyRunning?.Run;

    /// <summary>What the run this host belongs to keeps.</summary>
    internal HostValueTable Run { get; }

    public static FrameHost RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No frame host is running.");

    public int MainThreadId { get; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;
    public GameTime Time { get; }
    public IInputSource InputSource
    {
        get => inputSource;
        set { inputSource = value; Input.Attach(value); }
    }
    private IInputSource inputSource = null!;
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadContext MainThread { get; }
    public ScreenInfo Screen { get; } = new();
    public RenderList Renderers { get; } = new();
    /// <summary>The saved preferences of this run, flushed at the end of every frame.</summary>
    public PreferenceStore Preferences { get; }
    /// <summary>Per-host objects of the libraries above the engine, disposed with the host.</summary>
    public HostServices Services { get; } = new();
    public bool IsDisposed { get; private set; }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    internal List<Camera> Cameras { get; } = new();

    /// <summary>Raised once a frame after late updates (UI layout listens).</summary>
    public event Action? LayoutPhase;
    /// <summary>Raised once a frame after layout; the window host draws here.</summary>
    public event Action? DrawPhase;
    /// <summary>Raised at the very end of a frame, after destroys and scene loads.</summary>
    public event Action? FrameEnded;

    public bool QuitRequested { get; private set; }
    public ListView<SceneObject> Roots => roots.View;

    /// <summary>Asks the host's loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    internal long NextId() => ++nextId;

    /// <summary>Runs one frame of dt seconds (before time scaling).</summary>
    public void Step(float dt)
    {
        SynchronizationContext.SetSynchronizationContext(MainThread);
        Time.Advance(dt);
        Input.BeginFrame(InputSource.Poll(Screen), Screen);

        RunStarts();
        updates.Run(this, callUpdate, "Update");
        Routines.RunPhase(RoutinePhase.Normal);
        MainThread.Pump();
        lateUpdates.Run(this, callLateUpdate, "LateUpdate");
        Raise(LayoutPhase, "layout");
        Raise(DrawPhase, "draw");
        Routines.RunPhase(RoutinePhase.EndOfFrame);
        destroys.Run(this);
        Scenes.RunPending();
        Preferences.FlushIfDirty();
        Raise(FrameEnded, "frame end");
    }

    /// <summary>Runs frames of a fixed dt.</summary>
    public void Step(float dt, int frames)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>True while the program is in the background: its window unfocused or minimised.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// The program went to the background or came back: every active component hears it once per
    /// change (a repeated state is not told again), as a phone's pause and resume would tell it.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused || quitting) return;
        IsPaused = paused;
        foreach (var c in roots.AllComponents())
        {
            if (!c.Awakened || !c.IsActiveAndEnabled) continue;
            Invoke(c, paused ? static x => x.CallOnApplicationPause(true) : static x => x.CallOnApplicationPause(false), "OnApplicationPause");
        }
    }

    /// <summary>Tells every live component the run is ending and flushes saved preferences.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        foreach (var c in roots.AllComponents()) Invoke(c, static x => x.CallOnApplicationQuit(), "OnApplicationQuit");
        Preferences.FlushIfDirty(evenAfterFailure: true);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        HostRegistry.Leave(this);
        Preferences.FlushIfDirty(evenAfterFailure: true);
        Services.Dispose();
    }

    private void Raise(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"Exception in {what} phase"); }
    }

    // ---- roots ----

    internal void AddRoot(SceneObject o) => roots.Add(o);
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int i) => roots.SetIndex(o, i);

    /// <summary>First root object of that name (active or not).</summary>
    public SceneObject? FindRoot(string name) => roots.Find(name);

    /// <summary>Every live component of type T under any root, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class => roots.FindAll<T>(includeInactive);

    public T? FindFirst<T>(bool includeInactive = false) where T : class => roots.FindFirst<T>(includeInactive);

    // ---- activation ----

    /// <summary>
    /// Defers awakening of components made inside the scope until it ends; they then wake in
    /// execution order, so a tree built piece by piece starts as a whole.
    /// </summary>
    public BatchScope BeginBatch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    internal void EndBatch()
    {
        if (--batchDepth > 0) return;
        if (batch.Count == 0) return;
        var list = batch.ToList();
        batch.Clear();
        StableSortByOrder(list);
        foreach (var c in list)
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>A component joined an object of this host: the frame's lists make room for it now.</summary>
    internal void OnComponentMade(Component c)
    {
        if (Grown(++liveComponents, ref componentRoom))
        {
            pendingStarts.EnsureCapacity(componentRoom);
            startBuffer.EnsureCapacity(componentRoom);
            // The walk of a (de)activation: the list it takes first.
            if (scratchPool.Count == 0) scratchPool.Push(new List<Component>(componentRoom));
            else scratchPool.Peek().EnsureCapacity(componentRoom);
        }
        // Looked up now, not at its start.
        var type = c.GetType();
        if (ComponentOverrides.Has(type, "Update") && Grown(++liveUpdating, ref updatingRoom)) updates.EnsureCapacity(updatingRoom);
        if (ComponentOverrides.Has(type, "LateUpdate") && Grown(++liveLateUpdating, ref lateUpdatingRoom)) lateUpdates.EnsureCapacity(lateUpdatingRoom);
        if (c is Renderer && Grown(++liveRenderers, ref rendererRoom)) Renderers.EnsureCapacity(rendererRoom);
    }

    private void OnComponentGone(Component c)
    {
        liveComponents--;
        var type = c.GetType();
        if (ComponentOverrides.Has(type, "Update")) liveUpdating--;
        if (ComponentOverrides.Has(type, "LateUpdate")) liveLateUpdating--;
        if (c is Renderer) liveRenderers--;
    }

    // Doubling, so making many components one by one stays linear.
    private static bool Grown(int live, ref int room)
    {
        if (live <= room) return false;
        room = Math.Max(live, room * 2);
        return true;
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (batchDepth > 0) { batch.Add(c); return; }
        Activate(c);
    }

    /// <summary>Awake once, then enable when enabled.</summary>
    private void Activate(Component c)
    {
        if (!c.Awakened)
        {
            c.Awakened = true;
            Invoke(c, callAwake, "Awake");
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        Renderers.OnEnabled(c);
        Invoke(c, callOnEnable, "OnEnable");
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStarts.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Routines.StopAll(c);
        Renderers.OnDisabled(c);
        Invoke(c, callOnDisable, "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (batchDepth > 0 && !c.Awakened) { batch.Add(c); return; }
            Activate(c);
        }
        else Disable(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject o, bool nowActive)
    {
        // A callback may toggle another object, so each call walks a list of its own.
        var list = RentScratch();
        try
        {
            CollectEffective(o, list);
            if (nowActive)
            {
                if (batchDepth > 0) { batch.AddRange(list); return; }
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Activate(c);
                }
            }
            else
            {
                for (int i = 0; i < list.Count; i++) Disable(list[i]);
            }
        }
        finally { ReturnScratch(list); }
    }

    private List<Component> RentScratch() => scratchPool.Count > 0 ? scratchPool.Pop() : new List<Component>();

    private void ReturnScratch(List<Component> list)
    {
        list.Clear();
        scratchPool.Push(list);
    }

    // Components whose hierarchy state follows o: o's own, and those of descendants active by themselves.
    private static void CollectEffective(SceneObject o, List<Component> list)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++) if (!components[i].IsDestroyed) list.Add(components[i]);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) CollectEffective(children[i], list);
    }

    // ---- start / update ----

    private void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(pendingStarts);
        pendingStarts.Clear();
        StableSortByOrder(startBuffer);
        for (int i = 0; i < startBuffer.Count; i++)
        {
            var c = startBuffer[i];
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled)
            {
                // Starts when it is next enabled.
                continue;
            }
            c.Started = true;
            Invoke(c, callStart, "Start");
            if (c.IsDestroyed) continue;
            if (ComponentOverrides.Has(c.GetType(), "Update")) updates.Add(c);
            if (ComponentOverrides.Has(c.GetType(), "LateUpdate")) lateUpdates.Add(c);
        }
        startBuffer.Clear();
    }

    internal static void StableSortByOrder(List<Component> list)
    {
        // Insertion sort: stable, allocation free, and lists here are short.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && Compare(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    internal static int Compare(Component a, Component b)
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    }

    internal void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception e)
        {
            string name = c.IsDestroyed ? "(destroyed)" : SafeName(c);
            Log.Exception(e, $"Exception in {c.GetType().Name}.{what} on '{name}'");
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.SceneObject.Name; } catch { return "?"; }
    }

    // ---- destroy ----

    internal void QueueDestroy(SceneObject o) => destroys.Add(o);

    internal void QueueDestroy(Component c) => destroys.Add(c);

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c.Awakened) Invoke(c, callOnDestroy, "OnDestroy");
        c.IsDestroyed = true;
        Routines.StopAll(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        if (c.StartQueued) { pendingStarts.Remove(c); c.StartQueued = false; }
        batch.Remove(c);
        c.SceneObject.RemoveComponentEntry(c);
        OnComponentGone(c);
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Disable the whole subtree first, as a deactivation would, then destroy bottom-up.
        if (o.ActiveInHierarchy)
        {
            var list = RentScratch();
            try
            {
                CollectEffective(o, list);
                for (int i = 0; i < list.Count; i++) Disable(list[i]);
            }
            finally { ReturnScratch(list); }
        }
        DestroyTree(o);
        o.DetachFromParentForDestroy();
    }

    private void DestroyTree(SceneObject o)
    {
        // Children stay in the list while destroyed; a callback that adds one is still reached.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i]);
        var comps = o.Components;
        for (int i = 0; i < comps.Count;)
        {
            var c = comps[i];
            DestroyComponentNow(c);
            // A destroyed component leaves the list; one that stays is stepped over.
            if (i < comps.Count && ReferenceEquals(comps[i], c)) i++;
        }
        o.IsDestroyed = true;
    }

    /// <summary>Destroys every non-persistent root now (scene unload).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var r in roots.ToArray())
            if (!r.IsPersistent) DestroyNow(r);
    }

    public readonly struct BatchScope(FrameHost host) : IDisposable
    {
        public void Dispose() => host.EndBatch();
    }
}
