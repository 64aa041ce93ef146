/*
 * Draws a simulated full-screen ad on the desktop and times how long it must play. The network
 * calls Open on the main thread once it has marked the ad as showing; Open stores the ad's data,
 * builds the widgets and fills them in. Update then advances the countdown each frame until it
 * ends, and refresh copies the timer's state to the widgets. The screen never changes the ad's
 * state itself: it reports the end of a rewarded countdown and a press of the close button to the
 * network, which calls Close in turn.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;

namespace Engine.Ads;

/// <summary>
/// The simulated network's full-screen advertisement: an opaque canvas over every other one, so
/// no touch reaches the game, with a countdown, a progress bar and a close button. A rewarded ad
/// can be closed at any time and grants its reward when the countdown ends; an interstitial
/// offers its close button once the countdown has run.
/// </summary>
public sealed class SimulatedAdScreen : Component
{
    private SimulatedFullScreenAd? ad;
    private bool rewarded;
    private float seconds;
    /// <summary>
    /// Seconds played so far. It is not capped, so the last frame may carry it past the play time;
    /// SecondsLeft and the progress bar clamp for that.
    /// </summary>
    private float elapsed;
    /// <summary>
    /// Set once, when the countdown runs out, and never cleared. It stops Update, so the reward is
    /// reported once at most, and it switches the texts and the interstitial's close button.
    /// </summary>
    private bool ended;
    private Text? countdown;
    private Text? status;
    private Image? progress;
    private SceneObject? closeButton;

    /// <summary>The ad it shows.</summary>
    public SimulatedFullScreenAd? Ad => ad;

    /// <summary>Whole seconds left on the countdown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, seconds - elapsed));

    public bool IsCloseOffered => closeButton != null && closeButton.ActiveSelf;

    /// <summary>The close button, as the player finds it.</summary>
    public PressButton? CloseButton => closeButton?.GetComponent<PressButton>();

    /// <summary>Builds the screen of an ad on the main thread; it stays across scene loads until the ad closes.</summary>
    internal static SimulatedAdScreen Open(SimulatedFullScreenAd ad)
    {
        var canvas = UiBuilder.Canvas("AdScreen", EngineDrawOrders.AdScreen);
        // A scene load that took the screen away would leave the network believing the ad is still
        // showing, and it would refuse other ads.
        canvas.SceneObject.MarkPersistent();
        var screen = canvas.SceneObject.AddComponent<SimulatedAdScreen>();
        screen.ad = ad;
        screen.rewarded = ad is SimulatedRewardedAd;
        screen.seconds = ad.PlaySeconds;
        // The ad, its kind and its play time must be set by now: build reads the first two for the
        // layout and texts, and refresh needs the play time.
        screen.build(canvas.SceneObject);
        // Without this call the countdown would start blank, and an interstitial's close button
        // would be visible until the first Update.
        screen.refresh();
        return screen;
    }

    /// <summary>Takes the screen away (main thread).</summary>
    internal void Close()
    {
        // The check makes a repeated call harmless.
        if (!SceneObject.IsDestroyed) SceneObject.Destroy();
    }

    protected override void Update()
    {
        if (ad == null || ended) return;
        // Unscaled time keeps the countdown running when the game slows or stops its own clock.
        elapsed += SceneObject.Host.Time.UnscaledDeltaTime;
        if (elapsed >= seconds)
        {
            // Set before the reward is reported, because listeners run inside that call and should
            // find the countdown already over.
            ended = true;
            if (rewarded && ad is SimulatedRewardedAd r) ad.Network.EarnFromScreen(r);
        }
        refresh();
    }

    private void refresh()
    {
        int left = SecondsLeft;
        if (countdown != null)
        {
            countdown.Value = left.ToString(CultureInfo.InvariantCulture);
            // The parent is the ring, so the number and its ring disappear together.
            countdown.SceneObject.Parent!.SetActive(!ended);
        }
        // With 15 seconds to play, 6 elapsed gives 0.4. A play time of zero counts as full, which
        // avoids dividing zero by zero.
        if (progress != null) progress.FillAmount = seconds <= 0f ? 1f : Math.Clamp(elapsed / seconds, 0f, 1f);
        if (status != null)
        {
            status.Value = rewarded
                ? ended ? "Reward granted. Close the ad to carry on." : "Watch to the end for your reward (" + left + " s)"
                : ended ? "You can close the ad now." : "You can close the ad in " + left + " s";
        }
        closeButton?.SetActive(rewarded || ended);
    }

    private void build(SceneObject root)
    {
        var backdrop = UiBuilder.Image(root, "Backdrop", new Color(0.05f, 0.06f, 0.1f));
        UiBuilder.Fill(backdrop.RectTransform);
        var top = backdrop.SceneObject;

        var badge = UiBuilder.Image(top, "Badge", new Color(0.98f, 0.78f, 0.2f), Sprite.Rounded(110, 74, 16));
        UiBuilder.AnchorAt(badge.RectTransform, new Vector2(0, 1), new Vector2(56, -64), new Vector2(110, 74));
        var badgeText = UiBuilder.Text(badge.SceneObject, "Label", "Ad", 44, new Color(0.15f, 0.12f, 0.05f), TextAlign.Center, TextVerticalAlign.Middle);
        badgeText.Wrap = false;
        UiBuilder.Fill(badgeText.RectTransform);
        var sponsor = UiBuilder.Text(top, "Sponsor", "Simulated ad network", 38, new Color(0.7f, 0.74f, 0.84f));
        sponsor.Wrap = false;
        UiBuilder.AnchorAt(sponsor.RectTransform, new Vector2(0, 1), new Vector2(196, -64), new Vector2(520, 74));

        // The countdown sits left of the close button, which a rewarded ad shows from the start.
        var ring = UiBuilder.Image(top, "Countdown", new Color(1, 1, 1, 0.9f), Sprite.Ring(110, 8));
        // For an interstitial the ring can use the button's corner, since refresh hides it at the
        // moment the button appears.
        UiBuilder.AnchorAt(ring.RectTransform, new Vector2(1, 1), new Vector2(rewarded ? -300 : -56, -56), new Vector2(110, 110));
        countdown = UiBuilder.Text(ring.SceneObject, "Seconds", "", 50, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        countdown.Wrap = false;
        UiBuilder.Fill(countdown.RectTransform);

        closeButton = UiBuilder.Button(top, "Close", "Close", new Vector2(220, 96), new Color(0.93f, 0.94f, 0.97f), 42).SceneObject;
        UiBuilder.AnchorAt(closeButton.RectTransform!, new Vector2(1, 1), new Vector2(-56, -63), new Vector2(220, 96));
        // Goes through the network rather than calling Close here, so that the ad becomes used,
        // the place on screen is freed and the closed notification is raised.
        closeButton.GetComponent<PressButton>()!.OnClick.AddListener(() => { if (ad != null) ad.Network.CloseFromScreen(ad); });

        var card = UiBuilder.Image(top, "Card", new Color(0.22f, 0.4f, 0.9f), Sprite.Rounded(880, 1060, 60));
        var crt = card.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.SizeDelta = new Vector2(880, 1060);
        crt.AnchoredPosition = new Vector2(0, 40);
        var glow = UiBuilder.Image(card.SceneObject, "Glow", new Color(1, 1, 1, 0.14f), Sprite.Circle(520));
        // Glow, halo and star share the centre (0, 230), so they stay concentric; move them
        // together.
        centre(glow.RectTransform, new Vector2(0, 230), new Vector2(520, 520));
        var halo = UiBuilder.Image(card.SceneObject, "Halo", new Color(1, 1, 1, 0.35f), Sprite.Ring(400, 10));
        centre(halo.RectTransform, new Vector2(0, 230), new Vector2(400, 400));
        var star = UiBuilder.Image(card.SceneObject, "Star", new Color(1f, 0.82f, 0.25f), Sprite.Star(320, 5, 0.46f));
        centre(star.RectTransform, new Vector2(0, 230), new Vector2(320, 320));
        var title = UiBuilder.Text(card.SceneObject, "Title", rewarded ? "Rewarded advertisement" : "Advertisement", 66, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        title.Wrap = false;
        centre(title.RectTransform, new Vector2(0, -120), new Vector2(800, 90));
        var body = UiBuilder.Text(card.SceneObject, "Body",
            "A stand-in from the simulated ad network of the desktop build. Nothing is sold or tracked.",
            40, new Color(0.88f, 0.92f, 1f), TextAlign.Center, TextVerticalAlign.Top);
        body.Wrap = true;
        body.LineSpacing = 1.25f;
        centre(body.RectTransform, new Vector2(0, -300), new Vector2(740, 220));
        var unit = UiBuilder.Text(card.SceneObject, "Unit", "unit " + (ad?.UnitId ?? ""), 30, new Color(0.75f, 0.82f, 1f), TextAlign.Center, TextVerticalAlign.Middle);
        unit.Wrap = false;
        centre(unit.RectTransform, new Vector2(0, -470), new Vector2(800, 50));

        status = UiBuilder.Text(top, "Status", "", 44, Color.White, TextAlign.Center, TextVerticalAlign.Middle);
        status.Wrap = false;
        UiBuilder.AnchorAt(status.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(1000, 70), new Vector2(0.5f, 0.5f));
        var track = UiBuilder.Image(top, "Track", new Color(1, 1, 1, 0.18f), Sprite.Rounded(880, 24, 12));
        UiBuilder.AnchorAt(track.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(880, 24), new Vector2(0.5f, 0.5f));
        progress = UiBuilder.Image(track.SceneObject, "Fill", new Color(0.98f, 0.78f, 0.2f), Sprite.Rounded(880, 24, 12));
        // The filled type is what lets refresh draw part of the bar through FillAmount.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.RaycastTarget = false;
        UiBuilder.Fill(progress.RectTransform);
    }

    /// <summary>
    /// Positions are offsets from the middle of the parent, with positive y upwards.
    /// </summary>
    private static void centre(RectTransform rt, Vector2 position, Vector2 size) =>
        UiBuilder.AnchorAt(rt, new Vector2(0.5f, 0.5f), position, size);
}
