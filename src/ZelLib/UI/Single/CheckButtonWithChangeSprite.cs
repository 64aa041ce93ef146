using Engine;
using Engine.UI;

namespace ZelUtil.UI;

/// <summary>A check button whose image shows one sprite when on and another when off; a tap toggles it.</summary>
public class CheckButtonWithChangeSprite : CheckButtonBase
{
    public Image? targetImage;
    public Sprite? onSprite, offSprite;

    protected override void UpdateView(bool on)
    {
        if (targetImage != null) targetImage.Sprite = on ? onSprite : offSprite;
    }
}
