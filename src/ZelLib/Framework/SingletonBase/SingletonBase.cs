namespace ZelUtil.SingletonBase;

/// <summary>A plain process-wide instance, made and initialised on the first read.</summary>
public abstract class SingletonBase<T> : ISingletonObject where T : SingletonBase<T>, new()
{
    private static T? instance;
    private static bool isInit;

    public static T Instance
    {
        get
        {
            if (instance == null && !isInit)
            {
                // Set first, so a read from the constructor sees none instead of recursing.
                isInit = true;
                instance = new T();
                ((ISingletonObject)instance).Initialize();
            }
            return instance!;
        }
    }

    public abstract void Initialize();

    /// <summary>Forgets the instance so the next read makes a fresh one (tests only).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        isInit = false;
    }
}
