using Engine;
using ZelUtil.Tween;

namespace ZelLib.Tests.Tween;

/// <summary>A UI element stand-in: a colour and a text.</summary>
public sealed class FakeGraphic : Component, IUIGraphic, IUIText
{
    public Color Color { get; set; } = Color.White;
    public string Text { get; set; } = "";
}
