using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>Tints a sprite in its part's colour.</summary>
public class SkinSpriteColor : SkinBase
{
    public SpriteRenderer? spriteRenderer;

    protected override void applySkin(SkinConfig _config)
    {
        if (spriteRenderer != null) spriteRenderer.Color = ColorOf(_config, partsName);
    }
}
