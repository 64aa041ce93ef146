namespace ZelUtil.SkinSystem;

/// <summary>Paints several UI graphics, each in the colour of its own part.</summary>
public class SkinUIGraphicsColor : SkinBase
{
    public List<SkinUIGraphicInfo> skinedObjects = new();

    protected override void applySkin(SkinConfig _config)
    {
        foreach (var info in skinedObjects)
            if (info.Graphic != null) info.Graphic.Color = ColorOf(_config, info.PartName);
    }
}
