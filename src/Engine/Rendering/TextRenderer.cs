namespace Engine;

/// <summary>World text centred (by default) on its object; FontSize is the line height in world units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
}
