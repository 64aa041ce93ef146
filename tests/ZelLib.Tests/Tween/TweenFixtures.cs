using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

/// <summary>A UI element stand-in: a colour and a text.</summary>
public sealed class FakeGraphic : Component, IUIGraphic, IUIText
{
    public Color Color { get; set; } = Color.White;
    public string Text { get; set; } = "";
}

/// <summary>Records what happened in which frame, in order.</summary>
public sealed class EventLog
{
    public readonly List<string> Items = new();
    public void Add(string what) => Items.Add($"{Time.FrameCount}:{what}");
    public Action On(string what) => () => Add(what);
    public override string ToString() => string.Join(" ", Items);
}
