using Engine;

namespace ZelUtil.SingletonBase;

/// <summary>
/// A component a scene places itself; it registers when the engine creates it. A read before
/// that warns once and makes a stop-gap instance on a persistent "TemporarySingleton" object;
/// after the warning a read that finds nothing gives null. State is kept per frame host.
/// </summary>
public abstract class SoftSingletonBase<T> : Component where T : SoftSingletonBase<T>, new()
{
    /// <summary>The registered component; the setter only stores the value.</summary>
    public static T Instance
    {
        get
        {
            var slot = FrameHost.RequireCurrent().Services.GetOrAdd(static () => new Slot());
            if (slot.Instance == null && !slot.IsInit)
            {
                Log.Warning("Need Config Script Execution Order for Singleton");
                slot.IsInit = true;
                var o = new SceneObject("TemporarySingleton");
                slot.Instance = o.AddComponent<T>();
                o.MarkPersistent();
            }
            return slot.Instance!;
        }
        protected set => FrameHost.RequireCurrent().Services.GetOrAdd(static () => new Slot()).Instance = value;
    }

    /// <summary>Registers this component, replacing whatever was there; a derived Awake calls the base first.</summary>
    protected override void Awake() => SceneObject.Host.Services.GetOrAdd(static () => new Slot()).Instance = (T)this;

    private sealed class Slot
    {
        public T? Instance;
        public bool IsInit;
    }
}
