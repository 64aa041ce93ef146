using Engine;

namespace ZelUtil.SingletonBase;

/// <summary>
/// A plain instance, made and initialised on the first read. It belongs to the run it was read
/// in (the program has one; each test its own), and to the process outside every run.
/// </summary>
public abstract class SingletonBase<T> : ISingletonObject where T : SingletonBase<T>, new()
{
    private static readonly RunState<Slot> slot = new(static () => new Slot());

    public static T Instance
    {
        get
        {
            var s = slot.Value;
            if (s.Instance == null && !s.IsInit)
            {
                // Set first, so a read from the constructor sees none instead of recursing.
                s.IsInit = true;
                s.Instance = new T();
                ((ISingletonObject)s.Instance).Initialize();
            }
            return s.Instance!;
        }
    }

    public abstract void Initialize();

    private sealed class Slot
    {
        public T? Instance;
        public bool IsInit;
    }
}
