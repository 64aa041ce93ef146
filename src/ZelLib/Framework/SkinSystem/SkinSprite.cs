using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>Shows the skin's sprite named after its part, from the skin's folder.</summary>
public class SkinSprite : SkinBase
{
    public SpriteRenderer? spriteRenderer;

    protected override void applySkin(SkinConfig _config)
    {
        if (spriteRenderer == null) return;
        spriteRenderer.Sprite = SkinResources.LoadSprite(_config.SkinPath + "/" + _config.SkinName + "/" + partsName);
    }
}
