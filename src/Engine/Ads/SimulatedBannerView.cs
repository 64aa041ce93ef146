using System.Numerics;
using Engine.UI;

namespace Engine.Ads;

/// <summary>
/// A banner of the simulated network: a labelled strip along the top or bottom edge of the
/// window, drawn once a load has found an ad and while the banner is not hidden.
/// </summary>
public sealed class SimulatedBannerView : SimulatedAd, IBannerView
{
    /// <summary>Height of the strip in reference units (a standard banner, scaled to the reference width).</summary>
    public const float StripHeight = 150f;

    internal bool hasAd;
    internal bool visible = true;
    internal BannerPosition position;
    private SceneObject? strip;

    internal SimulatedBannerView(SimulatedAdNetwork network, string unitId, BannerPosition position)
        : base(network, unitId, BannerFormat)
    {
        this.position = position;
    }

    public event Action? Loaded;

    public BannerPosition Position { get { lock (Network.Gate) return position; } }

    /// <summary>Whether the strip is on screen now (main thread).</summary>
    public bool IsDrawn => strip != null && !strip.IsDestroyed && strip.ActiveSelf;

    /// <summary>The strip's object while it exists (main thread).</summary>
    public SceneObject? Strip => strip;

    public void Show() => setVisible(true);

    public void Hide() => setVisible(false);

    public void SetPosition(BannerPosition position)
    {
        lock (Network.Gate) this.position = position;
        OnMainThread(Refresh);
    }

    public void Destroy() => Network.Destroy(this);

    internal override void RaiseLoaded()
    {
        OnMainThread(Refresh);
        Raise(Loaded);
    }

    private void setVisible(bool value)
    {
        lock (Network.Gate) visible = value;
        OnMainThread(Refresh);
    }

    /// <summary>Brings the strip in line with the banner's state (main thread).</summary>
    internal void Refresh()
    {
        bool show, destroyed;
        BannerPosition at;
        lock (Network.Gate)
        {
            destroyed = state == SimulatedAdState.Destroyed;
            show = hasAd && visible && !destroyed;
            at = position;
        }
        if (destroyed)
        {
            if (strip != null && !strip.IsDestroyed) strip.Destroy();
            strip = null;
            return;
        }
        if (!show)
        {
            if (strip != null && !strip.IsDestroyed) strip.SetActive(false);
            return;
        }
        if (strip == null || strip.IsDestroyed) strip = build();
        strip.SetActive(true);
        place(strip.Find("Strip")!.RectTransform!, at);
    }

    private SceneObject build()
    {
        var canvas = UiBuilder.Canvas("AdBanner", EngineDrawOrders.AdBanner);
        canvas.SceneObject.MarkPersistent();
        var bar = UiBuilder.Image(canvas.SceneObject, "Strip", new Color(0.95f, 0.95f, 0.97f));
        // A rule on the side that faces the game sets the strip off from any background.
        var edge = UiBuilder.Image(bar.SceneObject, "Edge", new Color(0.55f, 0.58f, 0.66f));
        edge.RaycastTarget = false;
        var badge = UiBuilder.Image(bar.SceneObject, "Badge", new Color(0.98f, 0.78f, 0.2f), Sprite.Rounded(90, 64, 14));
        var brt = badge.RectTransform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0, 0.5f);
        brt.Pivot = new Vector2(0, 0.5f);
        brt.SizeDelta = new Vector2(90, 64);
        brt.AnchoredPosition = new Vector2(36, 0);
        var ad = UiBuilder.Text(badge.SceneObject, "Label", "Ad", 38, new Color(0.15f, 0.12f, 0.05f), TextAlign.Center, TextVerticalAlign.Middle);
        ad.Wrap = false;
        UiBuilder.Fill(ad.RectTransform);
        var title = UiBuilder.Text(bar.SceneObject, "Title", "Simulated banner advertisement", 42, new Color(0.12f, 0.13f, 0.17f), TextAlign.Left, TextVerticalAlign.Middle);
        title.Wrap = false;
        UiBuilder.Inset(title.RectTransform, 160, 20, 36, 60);
        var unit = UiBuilder.Text(bar.SceneObject, "Unit", "unit " + UnitId, 30, new Color(0.42f, 0.44f, 0.5f), TextAlign.Left, TextVerticalAlign.Middle);
        unit.Wrap = false;
        UiBuilder.Inset(unit.RectTransform, 160, 86, 36, 14);
        return canvas.SceneObject;
    }

    private static void place(RectTransform rt, BannerPosition at)
    {
        float y = at == BannerPosition.Top ? 1f : 0f;
        rt.AnchorMin = new Vector2(0, y);
        rt.AnchorMax = new Vector2(1, y);
        rt.Pivot = new Vector2(0.5f, y);
        rt.SizeDelta = new Vector2(0, StripHeight);
        rt.AnchoredPosition = Vector2.Zero;
        if (rt.SceneObject.Find("Edge")?.RectTransform is { } edge)
        {
            float inner = 1f - y;
            edge.AnchorMin = new Vector2(0, inner);
            edge.AnchorMax = new Vector2(1, inner);
            edge.Pivot = new Vector2(0.5f, inner);
            edge.SizeDelta = new Vector2(0, 4);
            edge.AnchoredPosition = Vector2.Zero;
        }
    }
}
