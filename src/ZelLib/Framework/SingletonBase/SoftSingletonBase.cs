using Engine;

namespace ZelUtil.SingletonBase;

/// <summary>
/// A component a scene places itself; it registers when created. A read before that makes a
/// stop-gap instance on a persistent object and warns once.
/// </summary>
public abstract class SoftSingletonBase<T> : Component where T : SoftSingletonBase<T>, new()
{
    private static T? instance;
    private static bool isInit;

    public static T Instance
    {
        get
        {
            if (instance == null && !isInit)
            {
                Log.Warning("Need Config Script Execution Order for Singleton");
                isInit = true;
                var o = new SceneObject("TemporarySingleton");
                instance = o.AddComponent<T>();
                o.MarkPersistent();
            }
            return instance!;
        }
        protected set => instance = value;
    }

    /// <summary>Registers this component; a derived Awake calls the base first.</summary>
    protected override void Awake() => instance = (T)this;

    internal static void ResetForTests()
    {
        instance = null;
        isInit = false;
    }
}
