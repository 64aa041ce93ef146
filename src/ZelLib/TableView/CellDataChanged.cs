using Engine;
using ZelDB.Container;

namespace ZelUtil.TableView;

/// <summary>
/// A cell's record was given (or taken) with a message. Listeners bound to a component of the
/// cell follow a copied cell to the copy of that component; plain listeners stay with the original.
/// </summary>
public sealed class CellDataChanged
{
    private Entry[] listeners = Array.Empty<Entry>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<IRecordContainer?, string> listener) => listeners = [.. listeners, new Entry(listener, null, null)];

    public void AddListener<T>(T target, Action<T, IRecordContainer?, string> call) where T : class =>
        listeners = [.. listeners, new Entry(null, target, (o, r, m) => call((T)o, r, m))];

    public void RemoveAllListeners() => listeners = Array.Empty<Entry>();

    public void Invoke(IRecordContainer? record, string message)
    {
        var list = listeners;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            if (e.Plain != null) e.Plain(record, message);
            else e.Bound!(e.Target!, record, message);
        }
    }

    internal CellDataChanged CloneFor(CloneMap map)
    {
        var copy = new CellDataChanged();
        copy.listeners = listeners.Where(e => e.Target != null).Select(e => e with { Target = map.Remap(e.Target!) }).ToArray();
        return copy;
    }

    private readonly record struct Entry(Action<IRecordContainer?, string>? Plain, object? Target, Action<object, IRecordContainer?, string>? Bound);
}
