namespace ZelUtil.TableView;

/// <summary>A row came into view (true) or left it (false): the row index and the flag.</summary>
public sealed class RowVisibilityChangeEvent
{
    private Action<int, bool>[] listeners = Array.Empty<Action<int, bool>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<int, bool> listener) => listeners = [.. listeners, listener];

    public void RemoveListener(Action<int, bool> listener) => listeners = listeners.Where(l => l != listener).ToArray();

    public void Invoke(int row, bool visible)
    {
        var list = listeners;
        for (int i = 0; i < list.Length; i++) list[i](row, visible);
    }
}
