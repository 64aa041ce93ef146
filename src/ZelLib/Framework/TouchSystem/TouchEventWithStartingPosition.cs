/*
 * Invoke calls the listeners one after another, so an exception from one skips the rest and
 * reaches the caller.
 */
using System.Numerics;

namespace ZelUtil.TouchSystem;

/// <summary>A tracked finger moved or lifted: its start and current world positions and finger id.</summary>
public sealed class TouchEventWithStartingPosition
{
    private Action<Vector2, Vector2, int>[] listeners = Array.Empty<Action<Vector2, Vector2, int>>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<Vector2, Vector2, int> _listener) => listeners = [.. listeners, _listener];

    /// <summary>
    /// Delegates are equal by target and method, so a listener added twice loses both entries.
    /// </summary>
    public void RemoveListener(Action<Vector2, Vector2, int> _listener) => listeners = listeners.Where(l => l != _listener).ToArray();

    public void RemoveAllListeners() => listeners = Array.Empty<Action<Vector2, Vector2, int>>();

    public void Invoke(Vector2 _start, Vector2 _current, int _fingerId)
    {
        // Holding the array keeps length and entries steady if a listener adds or removes.
        var list = listeners;
        for (int i = 0; i < list.Length; i++) list[i](_start, _current, _fingerId);
    }
}
