using Engine;

namespace ZelUtil.TableView;

/// <summary>
/// A row was filled or removed. Listeners bound to a component of the row follow a copied row
/// to the copy of that component; plain listeners stay with the original.
/// </summary>
public sealed class RowDataChanged
{
    private Entry[] listeners = Array.Empty<Entry>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<TableRow> listener) => listeners = [.. listeners, new Entry(listener, null, null)];

    public void AddListener<T>(T target, Action<T, TableRow> call) where T : class =>
        listeners = [.. listeners, new Entry(null, target, (o, r) => call((T)o, r))];

    public void RemoveAllListeners() => listeners = Array.Empty<Entry>();

    public void Invoke(TableRow row)
    {
        var list = listeners;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            if (e.Plain != null) e.Plain(row);
            else e.Bound!(e.Target!, row);
        }
    }

    internal RowDataChanged CloneFor(CloneMap map)
    {
        var copy = new RowDataChanged();
        copy.listeners = listeners.Where(e => e.Target != null).Select(e => e with { Target = map.Remap(e.Target!) }).ToArray();
        return copy;
    }

    private readonly record struct Entry(Action<TableRow>? Plain, object? Target, Action<object, TableRow>? Bound);
}
