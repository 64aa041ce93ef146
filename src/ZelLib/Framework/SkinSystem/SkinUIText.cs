using Engine.UI;

namespace ZelUtil.SkinSystem;

/// <summary>Paints a UI text in its part's colour.</summary>
public class SkinUIText : SkinBase
{
    public Text? text;

    protected override void applySkin(SkinConfig _config)
    {
        if (text != null) text.Color = ColorOf(_config, partsName);
    }
}
