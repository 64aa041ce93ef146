/*
 * Assembles two ad layouts from drawn shapes and texts. Each method creates a root image under the
 * given parent, hangs the pictures, texts and buttons beneath it, and puts the controller on that
 * root, so hiding or destroying through the controller takes the whole ad along. The banner comes
 * back active and sized, its placing left to the caller. The interstitial comes back inactive, and
 * its caller runs Load and then Show on the returned controller.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using ZelUtil.UI;

namespace ZelUtil.Ads;

/// <summary>
/// Builds the house ads with code-drawn sprites: a banner card for another app of ours with a
/// button to its store page, and a full-screen interstitial with a countdown and a close button.
/// </summary>
public static class HouseAdsBuilder
{
    public static readonly Vector2 BannerSize = new(1000, 190);
    // The house look: a warm paper card with an orange picture and a pale star on it.
    private static readonly Color paper = new(0.97f, 0.96f, 0.92f), picture = new(0.93f, 0.45f, 0.3f), starColor = new(1f, 0.9f, 0.5f);
    private static readonly Color curtain = new(0.06f, 0.07f, 0.12f, 0.96f);

    /// <summary>A house banner advertising an app; its button opens the app's store page.</summary>
    public static LocalBannerController Banner(SceneObject parent, string title, string subtitle, string iosId, string androidId, string campaign)
    {
        var card = UiBuilder.Image(parent, "LocalBanner", paper, Sprite.Rounded(BannerSize.X, BannerSize.Y, 36));
        card.RectTransform.SizeDelta = BannerSize;
        var o = card.SceneObject;

        var icon = UiBuilder.Image(o, "Icon", picture, Sprite.Rounded(140, 140, 34));
        UiBuilder.AnchorAt(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(25, 0), new Vector2(140, 140));
        var star = UiBuilder.Image(icon.SceneObject, "Star", starColor, Sprite.Star(100, 5, 0.45f));
        star.RaycastTarget = false;
        UiBuilder.Inset(star.RectTransform, 20, 20, 20, 20);

        var name = UiBuilder.Text(o, "Title", title, 48, PopupParts.TextColor);
        name.Wrap = false;
        // The left inset of 195 clears the icon (25 + 140) with a gap of 30; the right inset of
        // 300 clears the button (230 + 35) with 35 to spare. That leaves 505 of the card's 1000
        // for text, which does not wrap.
        UiBuilder.Inset(name.RectTransform, 195, 30, 300, 95);
        var line = UiBuilder.Text(o, "Subtitle", subtitle, 34, PopupParts.SubTextColor);
        line.Wrap = false;
        UiBuilder.Inset(line.RectTransform, 195, 100, 300, 30);
        var badge = UiBuilder.Text(o, "Badge", "Ad", 26, PopupParts.SubTextColor, TextAlign.Right, TextVerticalAlign.Top);
        badge.Wrap = false;
        UiBuilder.Inset(badge.RectTransform, 0, 14, 28, 150);

        var (get, label) = PopupParts.TextButton(o, "GetButton", new Vector2(230, 100), PopupParts.PrimaryColor, Color.White, 42);
        label.Value = "Get";
        // Lowered by 8 from the middle, so the button's top edge is 53 below the card's top and
        // stays clear of the badge, which ends at 40.
        UiBuilder.AnchorAt(get.RectTransform, new Vector2(1, 0.5f), new Vector2(-35, -8), new Vector2(230, 100));

        var banner = o.AddComponent<LocalBannerController>();
        // The ids and campaign are captured here, so a later change of app needs a new banner.
        // MoveToStore reports the click before it opens the store.
        get.OnClick.AddListener(banner, b => b.MoveToStore(iosId, androidId, campaign));
        return banner;
    }

    /// <summary>A house interstitial over its parent, hidden until it is loaded and shown.</summary>
    public static LocalInterstitialController Interstitial(SceneObject parent, string title, string message, Action? onClose = null)
    {
        var root = UiBuilder.Image(parent, "LocalInterstitial", curtain);
        UiBuilder.Fill(root.RectTransform);
        var o = root.SceneObject;

        var panel = UiBuilder.Image(o, "Panel", paper, Sprite.Rounded(880, 1180, 56));
        UiBuilder.AnchorAt(panel.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1180));
        var art = UiBuilder.Image(panel.SceneObject, "Art", picture, Sprite.Rounded(720, 620, 44));
        UiBuilder.AnchorAt(art.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(720, 620));
        var star = UiBuilder.Image(art.SceneObject, "Star", starColor, Sprite.Star(380, 5, 0.45f));
        UiBuilder.AnchorAt(star.RectTransform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 380));
        var name = UiBuilder.Text(panel.SceneObject, "Title", title, 62, PopupParts.TextColor, TextAlign.Center);
        name.Wrap = false;
        UiBuilder.AnchorAt(name.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 330), new Vector2(800, 90));
        var body = PopupParts.Label(panel.SceneObject, "Message", 40, PopupParts.SubTextColor);
        body.Value = message;
        UiBuilder.AnchorAt(body.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(760, 180));

        // The ring sits on the number, so hiding the number hides both.
        var countText = UiBuilder.Text(o, "Countdown", "", 54, Color.White, TextAlign.Center);
        countText.Wrap = false;
        UiBuilder.AnchorAt(countText.RectTransform, new Vector2(1, 1), new Vector2(-60, -60), new Vector2(120, 120));
        var ring = UiBuilder.Image(countText.SceneObject, "Ring", Color.White.WithAlpha(0.9f), Sprite.Ring(120, 8));
        // Decoration only, so it must not catch presses.
        ring.RaycastTarget = false;
        UiBuilder.Fill(ring.RectTransform);

        var (close, _) = PopupParts.IconButton(o, "CloseButton", new Vector2(120, 120), ZelSprites.Cross(120), PopupParts.SecondaryColor, PopupParts.TextColor);
        // Same corner, offset and size as the countdown: Load hides this button and shows the
        // number, and the end of the countdown swaps them.
        UiBuilder.AnchorAt(close.RectTransform, new Vector2(1, 1), new Vector2(-60, -60), new Vector2(120, 120));

        var ad = o.AddComponent<LocalInterstitialController>();
        // The controller skips a part that is null, so a missed assignment here would fail
        // silently, for example with a countdown that never appears.
        ad.timeCountText = countText;
        ad.closeButton = close;
        ad.OnClose = onClose;
        // Close cancels the countdown, runs onClose and only then destroys the ad, so the callback
        // still finds the object alive.
        close.OnClick.AddListener(ad, static a => a.Close());
        o.SetActive(false);
        return ad;
    }
}
