namespace Engine.UI;

/// <summary>
/// A list of listeners called in the order added. A listener that throws is logged and the
/// others still run. Listeners bound to a component through <see cref="AddListener{T}"/>
/// follow a copied object tree to the copy of that component; plain listeners stay with the
/// original, because a closure cannot be re-pointed.
/// </summary>
/// <remarks>
/// The listeners are an array replaced whole on every change, so raising the event walks the
/// array it started with (listeners added or removed meanwhile take effect next time) and
/// allocates nothing: scroll views raise theirs every frame they move.
/// </remarks>
public sealed class UiEvent
{
    private Entry[] listeners = Array.Empty<Entry>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action action) => listeners = [.. listeners, new Entry(action, null, null)];

    /// <summary>A listener that calls a method on a target; copies of the tree call the copied target.</summary>
    public void AddListener<T>(T target, Action<T> call) where T : class =>
        listeners = [.. listeners, new Entry(null, target, o => call((T)o))];

    public void RemoveListener(Action action) => listeners = Array.FindAll(listeners, e => e.Plain != action);

    public void RemoveAllListeners() => listeners = Array.Empty<Entry>();

    public void Invoke()
    {
        var list = listeners;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            try
            {
                if (e.Plain != null) e.Plain();
                else e.Bound!(e.Target!);
            }
            catch (Exception ex) { Log.Exception(ex, "Exception in a UI event listener"); }
        }
    }

    /// <summary>The bound listeners of this event for a copied tree (plain ones are not copied).</summary>
    public UiEvent CloneFor(CloneMap map)
    {
        var copy = new UiEvent();
        foreach (var e in listeners)
            if (e.Target != null) copy.listeners = [.. copy.listeners, new Entry(null, map.Remap(e.Target), e.Bound)];
        return copy;
    }

    private readonly record struct Entry(Action? Plain, object? Target, Action<object>? Bound);
}

/// <summary>A <see cref="UiEvent"/> that passes one value to its listeners.</summary>
public sealed class UiEvent<TArg>
{
    private Entry[] listeners = Array.Empty<Entry>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<TArg> action) => listeners = [.. listeners, new Entry(action, null, null)];

    public void AddListener<T>(T target, Action<T, TArg> call) where T : class =>
        listeners = [.. listeners, new Entry(null, target, (o, a) => call((T)o, a))];

    public void RemoveListener(Action<TArg> action) => listeners = Array.FindAll(listeners, e => e.Plain != action);

    public void RemoveAllListeners() => listeners = Array.Empty<Entry>();

    public void Invoke(TArg arg)
    {
        var list = listeners;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            try
            {
                if (e.Plain != null) e.Plain(arg);
                else e.Bound!(e.Target!, arg);
            }
            catch (Exception ex) { Log.Exception(ex, "Exception in a UI event listener"); }
        }
    }

    public UiEvent<TArg> CloneFor(CloneMap map)
    {
        var copy = new UiEvent<TArg>();
        foreach (var e in listeners)
            if (e.Target != null) copy.listeners = [.. copy.listeners, new Entry(null, map.Remap(e.Target), e.Bound)];
        return copy;
    }

    private readonly record struct Entry(Action<TArg>? Plain, object? Target, Action<object, TArg>? Bound);
}
