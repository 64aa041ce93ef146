using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>Builds a sprite text: an object whose row layout places the character images at their own sizes, centred.</summary>
public static class SpriteTextBuilder
{
    public static SpriteText.SpriteText Build(SceneObject parent, SpriteAtlas atlas, string name = "SpriteText", float spacing = 8f)
    {
        var o = UiBuilder.Object(name, parent);
        var group = o.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildAlignment = Alignment.Center;
        group.Spacing = spacing;
        var text = o.AddComponent<SpriteText.SpriteText>();
        text.fontAtlas = atlas;
        return text;
    }
}
