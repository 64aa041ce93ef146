using Engine;

namespace ZelUtil.Tween;

/// <summary>A UI element with a colour, as the colour and alpha tweens see it.</summary>
public interface IUIGraphic
{
    Color Color { get; set; }
}
