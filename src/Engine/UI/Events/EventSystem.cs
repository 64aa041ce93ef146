using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Dispatches the pointer to the UI once a frame, before game updates read input. Per real
/// finger (synthetic fingers made from the mouse wheel or a two-finger drag are ignored):
/// down, up and click go to the nearest handler up the hierarchy from the topmost raycast
/// target; a movement past <see cref="DragThreshold"/> starts a drag on the nearest drag
/// handler, which sends the pressed object its up and cancels its click (a drag that starts
/// on a button inside a scroll view scrolls). The mouse wheel scrolls what is under the
/// cursor. A pointer outside what the main camera shows (a window's bars around the view) is
/// over no UI (the raycast finds nothing there). A click that takes away what it was made on, or
/// covers it (a popup's button that closes the popup, a button that opens one), takes the rest of
/// its burst: presses each begun at the place of the one before and within the double-click window
/// of it, taken or not. Every later press of the burst goes nowhere, to the UI or to the game, until
/// it is lifted, whatever lies there now (what lay beneath, what the click brought up, the world
/// under every canvas). The window is timed on the run's real clock, at the moments the device made
/// the changes when it tells them. A canvas makes one of these on its own when none exists.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class EventSystem : Component
{
    /// <summary>Pointer id of the mouse cursor (wheel events).</summary>
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly PointerEventData mouse = new() { PointerId = MousePointerId };
    private readonly HashSet<int> seen = new();
    private readonly List<int> stale = new();
    private readonly List<Touch> touchScratch = new();
    private int processedFrame = -1;

    /// <summary>Distance in pixels a finger moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds of real time after a press (or its click) within which a press at its place belongs to the same burst.</summary>
    public float DoubleClickSeconds { get; set; } = 0.4f;

    /// <summary>How far in pixels from the press before it a press of the same burst may begin.</summary>
    public float DoubleClickDistance { get; set; } = 24f;

    // The burst of the latest press: where and when its last press began (or its last click ended),
    // what took its latest click and where, and whether a press of it went nowhere already.
    private bool burstLive;
    private Vector2 burstAt;
    private double burstTime;
    private SceneObject? clickedHandler;
    private Vector2 clickedAt;
    private bool burstSpent;
    // When the touch being handled was made, on the run's real clock.
    private double touchTime;
    // Fingers whose press went nowhere, being the rest of a burst, until they lift.
    private readonly HashSet<int> swallowed = new();
    private int guardedFrame = -1;

    /// <summary>The selected object (an input field being edited, the last pressed selectable).</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The event system of the running host, or null.</summary>
    public static EventSystem? Current => FrameHost.Current is FrameHost host ? currentOf(host) : null;

    private static EventSystem? currentOf(FrameHost host)
    {
        var st = EventSystemState.Of(host);
        if (st.Current != null && !st.Current.IsDestroyed) return st.Current;
        st.Current = host.FindFirst<EventSystem>();
        return st.Current;
    }

    /// <summary>
    /// Whether finger f is over a raycast target of the UI this frame (never outside the view).
    /// A synthetic finger (a wheel pinch or a two-finger pan) asks at the mouse cursor, its centre; an id with no
    /// touch this frame asks at the mouse cursor for finger 0 and the mouse id, else false.
    /// </summary>
    public static bool IsPointerOverUi(int fingerId)
    {
        var host = FrameHost.Current;
        if (host == null) return false;
        var st = EventSystemState.Of(host);
        int frame = host.Time.FrameCount;
        if (st.OverCacheFrame != frame)
        {
            st.OverCache.Clear();
            st.OverCacheFrame = frame;
        }
        if (st.OverCache.TryGetValue(fingerId, out var cached)) return cached;
        // A press that is the rest of a burst is the UI's, which drops it: the game never sees it.
        if (currentOf(host) is { } events && events.swallows(fingerId))
        {
            st.OverCache[fingerId] = true;
            return true;
        }
        var input = host.Input;
        Vector2? pos = null;
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == fingerId) { pos = t.IsSynthetic ? input.MousePosition : t.Position; break; }
        }
        if (pos == null && (fingerId == 0 || fingerId == MousePointerId)) pos = input.MousePosition;
        bool over = false;
        if (pos is Vector2 p && Camera.MainOf(host) is Camera cam)
        {
            var hits = st.RaycastScratch;
            hits.Clear();
            CanvasList.Of(host).Raycast(cam.ScreenToWorld(p), hits);
            over = hits.Count > 0;
            hits.Clear();
        }
        st.OverCache[fingerId] = over;
        return over;
    }

    /// <summary>Whether any real finger, or the mouse cursor, is over the UI.</summary>
    public static bool IsPointerOverUi()
    {
        var host = FrameHost.Current;
        if (host == null) return false;
        var touches = host.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (!touches[i].IsSynthetic && IsPointerOverUi(touches[i].FingerId)) return true;
        return IsPointerOverUi(MousePointerId);
    }

    /// <summary>The state of a finger while it is down (or the last state after it lifted).</summary>
    public PointerEventData? GetPointer(int fingerId) => pointers.GetValueOrDefault(fingerId);

    /// <summary>Selects an object: the old one hears it is deselected, the new one that it is selected.</summary>
    public void SetSelected(SceneObject? o)
    {
        if (o != null && o.IsDestroyed) o = null;
        if (Selected == o) return;
        var old = Selected;
        Selected = o;
        if (old != null && !old.IsDestroyed) Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect(), null);
        if (o != null) Execute<ISelectHandler>(o, static (h, _) => h.OnSelect(), null);
    }

    /// <summary>Runs this frame's dispatch now if it has not run yet (Update calls it).</summary>
    public void Process()
    {
        var host = SceneObject.Host;
        int frame = host.Time.FrameCount;
        if (processedFrame == frame) return;
        processedFrame = frame;
        if (currentOf(host) != this) return;
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) SetSelected(null);

        CanvasList.Of(host).UpdateAllRects();
        var cam = Camera.MainOf(host);
        var input = host.Input;
        seen.Clear();
        if (cam != null)
        {
            // A handler may end the frame's touches; the walk goes over this frame's copy.
            touchScratch.Clear();
            touchScratch.AddRange(input.Touches);
            guardPresses();
            foreach (var t in touchScratch)
            {
                if (t.IsSynthetic) continue;
                seen.Add(t.FingerId);
                if (swallowed.Contains(t.FingerId))
                {
                    if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) swallowed.Remove(t.FingerId);
                    continue;
                }
                processTouch(t, cam);
            }
        }
        // A finger that vanished without ending is released without a click (one whose press went nowhere, forgotten).
        swallowed.IntersectWith(seen);
        stale.Clear();
        foreach (var (id, p) in pointers) if (p.IsPressed && !seen.Contains(id)) stale.Add(id);
        foreach (var id in stale) release(pointers[id], true);

        if (cam != null && input.MouseWheel != 0) processWheel(input, cam);
    }

    protected override void Awake()
    {
        var st = EventSystemState.Of(SceneObject.Host);
        if (st.Current == null || st.Current.IsDestroyed) st.Current = this;
    }

    protected override void Update() => Process();

    protected override void OnDisable()
    {
        foreach (var p in pointers.Values) if (p.IsPressed) release(p, true);
    }

    protected override void OnDestroy()
    {
        var st = EventSystemState.Of(SceneObject.Host);
        if (st.Current == this) st.Current = null;
    }

    /// <summary>Makes a persistent event system for the host when it has none.</summary>
    internal static void Ensure(FrameHost host)
    {
        var st = EventSystemState.Of(host);
        if (st.Current != null && !st.Current.IsDestroyed) return;
        if (host.FindFirst<EventSystem>(true) is EventSystem existing) { st.Current = existing; return; }
        var o = new SceneObject("EventSystem");
        o.MarkPersistent();
        st.Current = o.AddComponent<EventSystem>();
    }

    // ---- fingers ----

    private void processTouch(Touch t, Camera cam)
    {
        if (!pointers.TryGetValue(t.FingerId, out var p))
        {
            p = new PointerEventData { PointerId = t.FingerId };
            pointers[t.FingerId] = p;
        }
        p.ResetUsed();
        var world = cam.ScreenToWorld(t.Position);
        bool began = t.Phase == TouchPhase.Began;
        bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (began && p.IsPressed) release(p, true); // a new down on a tracked finger restarts it
        if (began || !p.IsPressed)
        {
            p.Delta = Vector2.Zero;
            p.WorldDelta = Vector2.Zero;
        }
        else
        {
            p.Delta = t.Position - p.Position;
            p.WorldDelta = world - p.WorldPosition;
        }
        p.Position = t.Position;
        p.WorldPosition = world;
        var hit = topHit(world);
        p.PointerCurrent = hit;
        touchTime = t.Time ?? SceneObject.Host.Time.Realtime;

        if (began) { press(p, hit); return; }
        if (!p.IsPressed) return;
        handleEnterExit(p, hit);
        processDrag(p);
        if (ended) release(p, t.Phase == TouchPhase.Canceled);
    }

    private void press(PointerEventData p, SceneObject? hit)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PressWorldPosition = p.WorldPosition;
        p.RawPointerPress = hit;
        handleEnterExit(p, hit);

        var selectable = hit?.GetComponentInParent<Selectable>();
        SetSelected(selectable != null && selectable.IsInteractable() ? selectable.SceneObject : null);

        var down = executeHierarchy<IPointerDownHandler>(hit, static (h, e) => h.OnPointerDown(e!), p);
        p.PointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        p.PointerDrag = FindHandler<IDragHandler>(hit);
        if (p.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(p.PointerDrag, static (h, e) => h.OnInitializePotentialDrag(e!), p);
    }

    private void processDrag(PointerEventData p)
    {
        if (p.PointerDrag == null || p.PointerDrag.IsDestroyed) return;
        bool began = false;
        if (!p.Dragging)
        {
            float moved = Vector2.Distance(p.Position, p.PressPosition);
            if (p.UseDragThreshold && moved < DragThreshold) return;
            if (!p.UseDragThreshold && moved == 0) return;
            Execute<IBeginDragHandler>(p.PointerDrag, static (h, e) => h.OnBeginDrag(e!), p);
            p.Dragging = true;
            began = true;
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                Execute<IPointerUpHandler>(p.PointerPress, static (h, e) => h.OnPointerUp(e!), p);
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
        }
        if (p.PointerDrag != null && (began || p.Delta != Vector2.Zero))
            Execute<IDragHandler>(p.PointerDrag, static (h, e) => h.OnDrag(e!), p);
    }

    private void release(PointerEventData p, bool cancelled)
    {
        var press = p.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e!), p);
        var clickHandler = FindHandler<IPointerClickHandler>(p.PointerCurrent);
        if (!cancelled && press != null && p.EligibleForClick && clickHandler == press)
        {
            noteClick(p);
            Execute<IPointerClickHandler>(press, static (h, e) => h.OnPointerClick(e!), p);
        }
        if (p.PointerDrag != null && p.Dragging)
            Execute<IEndDragHandler>(p.PointerDrag, static (h, e) => h.OnEndDrag(e!), p);
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        handleEnterExit(p, null);
    }

    // ---- the rest of a burst ----

    // Where and when a click was made and what took it, before its handlers ran: its burst goes on from there.
    private void noteClick(PointerEventData p)
    {
        clickedHandler = p.PointerPress;
        clickedAt = p.Position;
        burstLive = true;
        burstAt = p.Position;
        burstTime = Math.Max(burstTime, touchTime);
    }

    private bool swallows(int fingerId)
    {
        guardPresses();
        return swallowed.Contains(fingerId);
    }

    // Once a frame, before anything reads this frame's presses: which of them go nowhere.
    private void guardPresses()
    {
        var host = SceneObject.Host;
        int frame = host.Time.FrameCount;
        if (guardedFrame == frame) return;
        guardedFrame = frame;
        var touches = host.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.IsSynthetic || t.Phase != TouchPhase.Began) continue;
            if (restOfBurst(t.Position, t.Time ?? host.Time.Realtime)) swallowed.Add(t.FingerId);
            else swallowed.Remove(t.FingerId);
        }
    }

    // A press near the one before it and soon after it carries its burst on, else begins one. Once
    // what took a click of the burst no longer stands on top there (the click took its layer away or
    // brought one up over it), this press and every later one of the burst were meant for what was
    // clicked. A button that stayed (or took a new role) takes them.
    private bool restOfBurst(Vector2 at, double when)
    {
        bool joins = burstLive && when - burstTime <= DoubleClickSeconds && Vector2.Distance(at, burstAt) <= DoubleClickDistance;
        burstAt = at;
        if (!joins)
        {
            burstLive = true;
            burstTime = when;
            clickedHandler = null;
            burstSpent = false;
            return false;
        }
        burstTime = Math.Max(burstTime, when);
        if (burstSpent) return true;
        if (clickedHandler == null || Camera.MainOf(SceneObject.Host) is not { } cam) return false;
        burstSpent = FindHandler<IPointerClickHandler>(topHit(cam.ScreenToWorld(clickedAt))) != clickedHandler;
        return burstSpent;
    }

    private void processWheel(InputState input, Camera cam)
    {
        mouse.ResetUsed();
        mouse.Position = input.MousePosition;
        mouse.WorldPosition = cam.ScreenToWorld(input.MousePosition);
        mouse.ScrollDelta = input.MouseWheel;
        mouse.PointerCurrent = topHit(mouse.WorldPosition);
        executeHierarchy<IScrollHandler>(mouse.PointerCurrent, static (h, e) => h.OnScroll(e!), mouse);
    }

    private void handleEnterExit(PointerEventData p, SceneObject? target)
    {
        var old = p.PointerEnter;
        if (old == target) return;
        var common = commonAncestor(old, target);
        p.PointerEnter = target;
        for (var o = old; o != null && o != common; o = o.Parent)
            if (!o.IsDestroyed) Execute<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e!), p);
        for (var o = target; o != null && o != common; o = o.Parent)
            Execute<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e!), p);
    }

    private static SceneObject? commonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    private SceneObject? topHit(Vector2 world)
    {
        var host = SceneObject.Host;
        var hits = EventSystemState.Of(host).RaycastScratch;
        hits.Clear();
        CanvasList.Of(host).Raycast(world, hits);
        var top = hits.Count > 0 ? hits[0].SceneObject : null;
        hits.Clear();
        return top;
    }

    // ---- event execution ----

    /// <summary>The nearest object from start upwards with an active handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var o = start; o != null; o = o.Parent)
            if (hasHandler<T>(o)) return o;
        return null;
    }

    private static bool hasHandler<T>(SceneObject o) where T : class
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        foreach (var c in o.Components) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Runs the handler on every active component of the object implementing T; false when there was none.</summary>
    public static bool Execute<T>(SceneObject o, Action<T, PointerEventData?> call, PointerEventData? e) where T : class, IEventHandler
    {
        if (o.IsDestroyed) return false;
        bool any = false;
        // By index: a handler that adds or removes a component cannot break the walk.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, $"Exception in {c.GetType().Name}.{typeof(T).Name} on '{o.Name}'"); }
        }
        return any;
    }

    private static SceneObject? executeHierarchy<T>(SceneObject? start, Action<T, PointerEventData?> call, PointerEventData? e) where T : class, IEventHandler
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, call, e);
        return target;
    }
}
