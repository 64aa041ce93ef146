using Engine.UI;

namespace ZelUtil.SpriteText;

/// <summary>One character slot of a sprite text: its image and its layout element.</summary>
public class CharacterObject
{
    public readonly Image image;
    public readonly LayoutElement layout;

    public CharacterObject(Image image, LayoutElement layout)
    {
        this.image = image;
        this.layout = layout;
    }
}
