using System.Numerics;

namespace ZelUtil.TouchSystem;

/// <summary>A finger went down: its world position and finger id. Listeners run in the order added.</summary>
public sealed class TouchEvent
{
    private Action<Vector2, int>[] listeners = Array.Empty<Action<Vector2, int>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<Vector2, int> _listener) => listeners = [.. listeners, _listener];

    public void RemoveListener(Action<Vector2, int> _listener) => listeners = listeners.Where(l => l != _listener).ToArray();

    public void RemoveAllListeners() => listeners = Array.Empty<Action<Vector2, int>>();

    public void Invoke(Vector2 _position, int _fingerId)
    {
        // The array is replaced, never changed, so listeners may add or remove while this runs.
        var list = listeners;
        for (int i = 0; i < list.Length; i++) list[i](_position, _fingerId);
    }
}
