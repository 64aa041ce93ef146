using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.UI;

namespace ZelUtil.SpriteText;

/// <summary>
/// A short text drawn with one atlas sprite per character, each a child image at the sprite's
/// own size, placed by the layout group of this object. Slots are only ever added: a shorter
/// text hides the surplus, a longer one reuses them before making new ones.
/// </summary>
public class SpriteText : Component
{
    public SpriteAtlas? fontAtlas;
    public string text = "";
    public Color color = Color.White;
    public List<CharacterObject> characters = new();

    /// <summary>Shows the text, one slot per 16-bit character unit.</summary>
    public void SetText(string text)
    {
        text ??= "";
        for (int k = 0; k < text.Length; k++)
        {
            if (k >= characters.Count) characters.Add(newSlot(k));
            var slot = characters[k];
            slot.image.SceneObject.SetActive(true);
            slot.layout.IgnoreLayout = false;
            slot.image.Sprite = getSprite(text[k]);
            slot.image.Color = color;
            slot.image.SetNativeSize();
        }
        for (int k = text.Length; k < characters.Count; k++)
        {
            characters[k].layout.IgnoreLayout = true;
            characters[k].image.SceneObject.SetActive(false);
        }
    }

    /// <summary>Tints every slot, hidden ones too, so a later longer text shows the same colour.</summary>
    public void SetColor(Color color)
    {
        this.color = color;
        foreach (var c in characters) c.image.Color = color;
    }

    /// <summary>Takes the slots from the existing children, in child order.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public void reloadChild()
    {
        characters.Clear();
        foreach (var child in SceneObject.Children)
        {
            // A child without an image is no character; a missing layout element is added.
            var image = child.GetComponent<Image>();
            if (image == null) continue;
            characters.Add(new CharacterObject(image, child.GetOrAddComponent<LayoutElement>()));
        }
    }

    /// <summary>The atlas sprite named by the character; a period without its own falls back to "comma".</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the design gives it")]
    public Sprite? getSprite(char c)
    {
        var s = fontAtlas?.GetSprite(c.ToString());
        if (s == null && c == '.') s = fontAtlas?.GetSprite("comma");
        return s;
    }

    /// <summary>What a change of the settings does: slots from the children, then the text and the colour.</summary>
    public void ApplySettings()
    {
        reloadChild();
        SetText(text);
        SetColor(color);
    }

    private CharacterObject newSlot(int k)
    {
        var o = new SceneObject("Character" + k, true);
        var image = o.AddComponent<Image>();
        var layout = o.AddComponent<LayoutElement>();
        o.SetParent(SceneObject, true);
        return new CharacterObject(image, layout);
    }
}
