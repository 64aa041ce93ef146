using Engine;

namespace ZelUtil.SingletonBase;

/// <summary>A component instance on its own persistent object named "Singleton", made on the first read.</summary>
public abstract class HardSingletonBase<T> : Component where T : HardSingletonBase<T>, new()
{
    public static readonly string SingletonName;
    private static T? instance;

    static HardSingletonBase() { SingletonName = "Singleton"; }

    public static T Instance
    {
        get
        {
            // A component of an earlier host (tests make one per case) is not reused.
            if (instance == null || instance.IsDestroyed || !IsOfCurrentHost(instance))
            {
                var o = new SceneObject(SingletonName);
                instance = o.AddComponent<T>();
                o.MarkPersistent();
            }
            return instance;
        }
    }

    /// <summary>Whether an instance exists, without making one.</summary>
    public static bool HasInstance => instance != null && !instance.IsDestroyed && IsOfCurrentHost(instance);

    private static bool IsOfCurrentHost(T c) => c.SceneObject.Host == FrameHost.Current;
}
