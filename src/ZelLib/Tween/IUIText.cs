namespace ZelUtil.Tween;

/// <summary>A UI element showing a text, as the type-writing tween and the text initial state see it.</summary>
public interface IUIText
{
    string Text { get; set; }
}
