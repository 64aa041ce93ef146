using System.Numerics;
using Engine;
using Engine.Ads;
using Engine.UI;
using ZelUtil.Ads;

namespace Facetra.Desktop.Developer;

/// <summary>
/// Developer screens of the advertising layer over the simulated ad network, its loads answered
/// at once: a rewarded advertisement playing, and a screen with a house banner at the top and a
/// network banner along the bottom edge.
/// </summary>
public static class AdScenes
{
    public const string Rewarded = "dev-ad-rewarded";
    public const string Banners = "dev-ad-banner";

    private enum Placement { Hint, Banner }

    // The configured network, except that loads answer at once and always find an ad.
    private static AdmobManager makeAdapter()
    {
        var configured = SimulatedAdOptions.FromSettings();
        var network = new SimulatedAdNetwork(new SimulatedAdOptions
        {
            LoadDelaySeconds = 0f,
            FillRate = 1f,
            InterstitialSeconds = configured.InterstitialSeconds,
            RewardedSeconds = configured.RewardedSeconds,
        });
        var adapter = new AdmobManager(network);
        AdsManager.Instance.AddAdsPlatform(adapter);
        return adapter;
    }

    [DeveloperScreen(Rewarded, "a rewarded advertisement of the simulated ad network playing")]
    private static void buildRewarded()
    {
        var canvas = DeveloperScenes.Screen("Stage");
        tiles(canvas, 4);
        var adapter = makeAdapter();
        adapter.SetAdsSettingAndroidOnly(Settings.GetString("ads.unit.android.Hint"), Placement.Hint);
        var ads = AdsManager.Instance;
        ads.SetAdsSetting(Placement.Hint, 0);
        // Registration stamps the placement; open it at once.
        ads.UpdateLastPlayedAdsTimeAll(-1);
        ads.LoadRewardBased(Placement.Hint);
        canvas.AddComponent<RewardedStarter>().Placement = Placement.Hint;
    }

    [DeveloperScreen(Banners, "a house banner and the network's banner strip")]
    private static void buildBanners()
    {
        var canvas = DeveloperScenes.Screen("Arts");
        tiles(canvas, 3);

        var top = UiBuilder.Object("HouseBannerSlot", canvas);
        var trt = top.RectTransform!;
        trt.AnchorMin = trt.AnchorMax = new Vector2(0.5f, 1);
        trt.SizeDelta = Vector2.Zero;
        trt.AnchoredPosition = new Vector2(0, -290);
        var house = HouseAdsBuilder.Banner(canvas, "Facetra Stars", "Join the stars, one line at a time",
            "", Settings.GetString("ads.house.androidId"), Settings.GetString("ads.house.campaign"));
        house.SetPosition(top.Transform, Vector2.Zero);

        var adapter = makeAdapter();
        adapter.SetAdsSettingAndroidOnly(Settings.GetString("ads.unit.banner"), Placement.Banner);
        // A slot at local height 0 puts the network banner on the bottom edge.
        var bottom = UiBuilder.Object("BannerSlot", canvas);
        var banner = AdsManager.Instance.CreateBanner(Placement.Banner, Color.Black, b => (b as AdmobBannerController)?.Show());
        (banner as AdmobBannerController)?.SetPosition(bottom.Transform, Vector2.Zero);
    }

    private static readonly Color[] tileColors =
    {
        new(0.8f, 0.4f, 0.4f), new(0.8f, 0.7f, 0.4f), new(0.58f, 0.8f, 0.4f),
        new(0.4f, 0.8f, 0.53f), new(0.4f, 0.75f, 0.8f), new(0.42f, 0.45f, 0.8f),
        new(0.67f, 0.4f, 0.8f), new(0.8f, 0.4f, 0.6f), new(0.8f, 0.5f, 0.4f),
        new(0.6f, 0.62f, 0.68f), new(0.5f, 0.72f, 0.62f), new(0.72f, 0.6f, 0.5f),
    };

    // Rows of art-list tiles behind the ads.
    private static void tiles(SceneObject canvas, int rows)
    {
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                var tile = UiBuilder.Image(canvas, "Tile", tileColors[(r * 3 + c) % tileColors.Length], Sprite.Rounded(300, 300, 36));
                UiBuilder.TopLeft(tile.RectTransform, 60 + c * 330, 460 + r * 330, 300, 300);
            }
        }
    }

    /// <summary>Shows the rewarded advertisement once it has loaded.</summary>
    private sealed class RewardedStarter : Component
    {
        public object? Placement;
        private bool asked;

        protected override void Update()
        {
            if (asked || Placement == null || !AdsManager.Instance.IsReadyRewardBased(Placement)) return;
            asked = true;
            AdsManager.Instance.ShowRewardBased(Placement, r => Log.Info("[Ads] developer rewarded ad ended: " + r));
        }
    }
}
