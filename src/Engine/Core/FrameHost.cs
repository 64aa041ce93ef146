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
/// their own. Making a host replaces, and disposes, the one current in that flow. The hosts one
/// flow makes one after another form a run (the program's one host, a test's hosts): every
/// <see cref="RunValue{T}"/> and <see cref="RunState{T}"/> belongs to it, hooks included, so a
/// test's hooks outlive the hosts it rebuilds.
/// </remarks>
public sealed class FrameHost : IDisposable
{
    private long nextId;
    private readonly SceneRoots roots = new();
    private readonly ComponentLifecycle lifecycle;
    private readonly DestroyQueue destroys = new();
    private readonly FrameLoop loop;
    private bool quitting;

    public FrameHost(IClock? clock = null, IInputSource? input = null)
    {
        lifecycle = new ComponentLifecycle(this);
        loop = new FrameLoop(this, lifecycle, destroys);
        HostRegistry.FlowHost?.Dispose();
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
    internal static RunTable? FlowRun => HostRegistry.FlowRun;

    /// <summary>The run a read sees: this flow's, else the one running host's (the program's, for its other threads).</summary>
    internal static RunTable? VisibleRun => HostRegistry.FlowRun ?? HostRegistry.OnlyRunning?.Run;

    /// <summary>What the run this host belongs to keeps.</summary>
    internal RunTable Run { get; }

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
    public event Action? LayoutPhase
    {
        add => loop.LayoutPhase += value;
        remove => loop.LayoutPhase -= value;
    }
    /// <summary>Raised once a frame after layout; the window host draws here.</summary>
    public event Action? DrawPhase
    {
        add => loop.DrawPhase += value;
        remove => loop.DrawPhase -= value;
    }
    /// <summary>Raised at the very end of a frame, after destroys and scene loads.</summary>
    public event Action? FrameEnded
    {
        add => loop.FrameEnded += value;
        remove => loop.FrameEnded -= value;
    }

    public bool QuitRequested { get; private set; }
    public ListView<SceneObject> Roots => roots.View;

    /// <summary>Asks the host's loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// The user closes the window: the program quits unless a guard holds it back. A guard that
    /// returns false keeps it running (it asks the user, and quits itself when told to); one that
    /// throws is logged and does not hold it.
    /// </summary>
    public void RequestClose()
    {
        if (AllowsClose()) RequestQuit();
    }

    /// <summary>Asks every guard whether the window may close now; false when one holds it (and asks the user).</summary>
    public bool AllowsClose()
    {
        foreach (var mayQuit in quitGuards.ToArray())
        {
            bool ok;
            try { ok = mayQuit(); }
            catch (Exception e)
            {
                Log.Exception(e, "Exception in a quit guard");
                ok = true;
            }
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Asked by <see cref="RequestClose"/> until removed; a screen with unsaved work adds one while it shows.</summary>
    public void AddQuitGuard(Func<bool> mayQuit)
    {
        if (!quitGuards.Contains(mayQuit)) quitGuards.Add(mayQuit);
    }

    public void RemoveQuitGuard(Func<bool> mayQuit) => quitGuards.Remove(mayQuit);

    private readonly List<Func<bool>> quitGuards = new();


    internal long NextId() => ++nextId;

    /// <summary>Runs one frame of dt seconds (before time scaling).</summary>
    public void Step(float dt) => loop.Step(dt);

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
        lifecycle.BeginBatch();
        return new BatchScope(this);
    }

    internal void EndBatch() => lifecycle.EndBatch();

    /// <summary>A component joined an object of this host: the frame's lists make room for it now.</summary>
    internal void OnComponentMade(Component c) => lifecycle.OnComponentMade(c);

    internal void OnComponentAdded(Component c) => lifecycle.OnComponentAdded(c);

    internal void OnComponentEnabledChanged(Component c) => lifecycle.OnComponentEnabledChanged(c);

    internal void OnHierarchyActiveChanged(SceneObject o, bool nowActive) => lifecycle.OnHierarchyActiveChanged(o, nowActive);

    // ---- order and calls ----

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
            string name = c.IsDestroyed ? "(destroyed)" : safeName(c);
            Log.Exception(e, $"Exception in {c.GetType().Name}.{what} on '{name}'");
        }
    }

    private static string safeName(Component c)
    {
        try { return c.SceneObject.Name; } catch { return "?"; }
    }

    // ---- destroy ----

    internal void QueueDestroy(SceneObject o) => destroys.Add(o);

    internal void QueueDestroy(Component c) => destroys.Add(c);

    internal void DestroyComponentNow(Component c) => lifecycle.DestroyComponentNow(c);

    internal void DestroyNow(SceneObject o) => lifecycle.DestroyNow(o);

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
