using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake on first activation, OnEnable /
/// OnDisable as it becomes active and enabled or stops being so, Start before its first
/// Update, Update and LateUpdate every frame, OnDestroy at the end of the frame it is
/// destroyed in, OnApplicationPause as the program goes to the background and comes back,
/// OnApplicationQuit when the run ends.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => SceneObject.Transform;
    public RectTransform RectTransform => SceneObject.RectTransform
        ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no rect transform.");
    public string Name => SceneObject.Name;

    internal long Seq { get; private set; }
    internal int Order { get; private set; }
    internal bool Awakened { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool Started { get; set; }
    internal bool StartQueued { get; set; }
    internal bool DestroyQueued { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while attached, not destroyed, enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => owner != null && !IsDestroyed && enabled && owner.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Host.OnComponentEnabledChanged(this);
        }
    }

    internal void Bind(SceneObject o)
    {
        owner = o;
        Seq = o.Host.NextId();
        Order = ExecutionOrders.Of(GetType());
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>The program went to the background (true) or came back to the front (false).</summary>
    protected virtual void OnApplicationPause(bool pauseStatus) { }

    /// <summary>Called on a fresh copy made by Instantiate after its fields were copied.</summary>
    protected virtual void OnCloned(Component source, CloneMap map) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool pauseStatus) => OnApplicationPause(pauseStatus);
    internal void CallOnCloned(Component source, CloneMap map) => OnCloned(source, map);

    /// <summary>Destroys this component (not its object) at the end of the frame.</summary>
    public void Destroy() => owner?.Host.QueueDestroy(this);

    // ---- routines ----

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var host = SceneObject.Host;
        return host.Routines.Start(this, steps);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => owner?.Host.Routines.StopAll(this);

    public override string ToString() => owner == null ? GetType().Name : $"{GetType().Name}({owner.Name})";
}
