using Engine;

namespace ZelLib.Tests.Tween;

/// <summary>Records what happened in which frame, in order.</summary>
public sealed class EventLog
{
    public readonly List<string> Items = new();
    public void Add(string what) => Items.Add($"{Time.FrameCount}:{what}");
    public Action On(string what) => () => Add(what);
    public override string ToString() => string.Join(" ", Items);
}
