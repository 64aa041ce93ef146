/*
 * Holds back-key listeners in an array that each add or remove replaces whole, and Invoke runs
 * them in the order added.
 */
using System.Numerics;

namespace ZelUtil.TouchSystem;

/// <summary>The back key was released; the position is always zero.</summary>
public sealed class BackKeyEvent
{
    private Action<Vector2>[] listeners = Array.Empty<Action<Vector2>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<Vector2> _listener) => listeners = [.. listeners, _listener];

    public void RemoveListener(Action<Vector2> _listener) => listeners = listeners.Where(l => l != _listener).ToArray();

    public void RemoveAllListeners() => listeners = Array.Empty<Action<Vector2>>();

    public void Invoke(Vector2 _position)
    {
        // This run keeps the array it started with: a listener removed meanwhile is still called,
        // one added waits.
        var list = listeners;
        for (int i = 0; i < list.Length; i++) list[i](_position);
    }
}
