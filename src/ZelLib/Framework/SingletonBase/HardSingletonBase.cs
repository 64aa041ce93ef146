using Engine;

namespace ZelUtil.SingletonBase;

/// <summary>
/// A component instance on its own persistent object named "Singleton", made on the first read.
/// Each type gets its own object; nothing looks for an existing object of that name. The
/// instance belongs to the running frame host, so every host (a test's, the window's) has its own.
/// </summary>
public abstract class HardSingletonBase<T> : Component where T : HardSingletonBase<T>, new()
{
    public static readonly string SingletonName;

    static HardSingletonBase() { SingletonName = "Singleton"; }

    /// <summary>The component, created on the first read.</summary>
    public static T Instance
    {
        get
        {
            var slot = FrameHost.RequireCurrent().Services.GetOrAdd(static () => new Slot());
            if (slot.Instance == null)
            {
                var o = new SceneObject(SingletonName);
                slot.Instance = o.AddComponent<T>();
                o.MarkPersistent();
            }
            return slot.Instance;
        }
    }

    /// <summary>Whether the running host has an instance, without making one.</summary>
    public static bool HasInstance => FrameHost.Current?.Services.Get<Slot>()?.Instance is { IsDestroyed: false };

    private sealed class Slot
    {
        public T? Instance;
    }
}
