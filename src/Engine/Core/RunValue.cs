namespace Engine;

/// <summary>
/// A setting one run may hold for itself (see <see cref="RunState{T}"/> for what a run is): set
/// in a run, it holds for that run only; read where the run set none, or outside every run, it is
/// the process's value. The program sets its values before making its host and shares them.
/// </summary>
public sealed class RunValue<T>(T initial) where T : class
{
    private T shared = initial ?? throw new ArgumentNullException(nameof(initial));

    public T Value
    {
        get => FrameHost.VisibleRun?.Find(this) as T ?? Volatile.Read(ref shared);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (FrameHost.FlowRun is { } run) run.Put(this, value);
            else Volatile.Write(ref shared, value);
        }
    }
}
