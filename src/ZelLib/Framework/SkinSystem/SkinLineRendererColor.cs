using Engine;

namespace ZelUtil.SkinSystem;

/// <summary>Paints a line from start to end in its part's colour.</summary>
public class SkinLineRendererColor : SkinBase
{
    public LineRenderer? lineRenderer;

    protected override void applySkin(SkinConfig _config)
    {
        if (lineRenderer == null) return;
        var c = ColorOf(_config, partsName);
        lineRenderer.StartColor = c;
        lineRenderer.EndColor = c;
    }
}
