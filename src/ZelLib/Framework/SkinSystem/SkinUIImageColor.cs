using Engine.UI;

namespace ZelUtil.SkinSystem;

/// <summary>Paints a UI image in its part's colour.</summary>
public class SkinUIImageColor : SkinBase
{
    public Image? image;

    protected override void applySkin(SkinConfig _config)
    {
        if (image != null) image.Color = ColorOf(_config, partsName);
    }
}
