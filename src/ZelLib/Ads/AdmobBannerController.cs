using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Ads;
using ZelUtil.Tween;

namespace ZelUtil.Ads;

/// <summary>
/// The ad network's banner for one placement: owns one banner view of the network, hands itself
/// to the placement's callback once loaded, and after a failed load waits (60 seconds, doubling
/// up to 600; any successful banner load sets the wait back) and asks the facade for a fresh
/// banner, which takes its place.
/// </summary>
public class AdmobBannerController : Component, IAdsBanner
{
    /// <summary>Name of the object the adapter makes for each banner.</summary>
    public const string TEMPLATE_NAME = "AdmobBanner";
    public const float FIRST_RELOAD_TIME = 30f;
    public const float MAX_RELOAD_TIME = 600f;
    public const float LOAD_DELAY = 0.1f;

    private static readonly object reloadTimeGate = new();
    // Each run has its own wait; the network's threads see the program's.
    private static readonly RunState<Wait> reload = new(static () => new Wait());

    private sealed class Wait
    {
        public float Seconds = FIRST_RELOAD_TIME;
    }

    private IBannerView? bannerView;
    private object? adsPlacement;
    private Action<IAdsBanner>? onLoadBannerAction;
    /// <summary>The network that makes the banner view; the adapter sets it before <see cref="Load"/>.</summary>
    internal IAdNetwork? network;

    /// <summary>The wait before the next replacement, shared by every banner; written from the network's threads too.</summary>
    public static float ReloadTime
    {
        get { lock (reloadTimeGate) return reload.Value.Seconds; }
        internal set { lock (reloadTimeGate) reload.Value.Seconds = value; }
    }

    /// <summary>The placement it serves.</summary>
    public object? AdsPlacement => adsPlacement;

    /// <summary>The network's banner view.</summary>
    public IBannerView? BannerView => bannerView;

    /// <summary>Makes the banner view at the top of the screen and loads it a moment later.</summary>
    public void Load(string _unitId, object _adsPlacement, Action<IAdsBanner>? _onLoadBannerAction, AdRequest _request)
    {
        adsPlacement = _adsPlacement;
        onLoadBannerAction = _onLoadBannerAction;
        var net = network ?? throw new InvalidOperationException("[Ads] a banner needs the ad network before it loads");
        bannerView = net.CreateBanner(_unitId, BannerPosition.Top);
        bannerView.Loaded += onLoaded;
        bannerView.FailedToLoad += onFailedToLoad;
        var view = bannerView;
        ZelTween.Delay(LOAD_DELAY).SetTargetObject(SceneObject).SubscribeComplete(() => view.Load(_request));
    }

    /// <summary>Destroys the banner's object; its view goes with it.</summary>
    public new void Destroy() => SceneObject.Destroy();

    public void Hide() => bannerView?.Hide();

    public bool IsReady() => true;

    /// <summary>Moves under the parent and puts the view at the top of the screen when the parent sits above 0, else at the bottom.</summary>
    public void SetPosition(Transform _parent, Vector2 _position)
    {
        SceneObject.SetParent(_parent.SceneObject, true);
        Transform.LocalPosition = new Vector3(_position.X, _position.Y, 0f);
        bannerView?.SetPosition(_parent.LocalPosition.Y > 0f ? BannerPosition.Top : BannerPosition.Bottom);
    }

    public void Show() => bannerView?.Show();

    protected override void OnDestroy()
    {
        ZelTween.Cancel(SceneObject);
        AdsManager.Instance.RemoveBanner(this);
        if (bannerView != null)
        {
            bannerView.Loaded -= onLoaded;
            bannerView.FailedToLoad -= onFailedToLoad;
            bannerView.Destroy();
        }
    }

    // Any thread.
    private void onLoaded()
    {
        ReloadTime = FIRST_RELOAD_TIME;
        ZelTween.RunOnMainThread(() =>
        {
            if (!IsDestroyed) onLoadBannerAction?.Invoke(this);
        });
    }

    // Any thread.
    private void onFailedToLoad(string _reason) => ZelTween.RunOnMainThread(reloadBanner);

    private void reloadBanner()
    {
        // A late notification of a banner already gone must not start a second chain of banners.
        if (IsDestroyed) return;
        float wait;
        lock (reloadTimeGate)
        {
            var r = reload.Value;
            r.Seconds = Math.Min(r.Seconds * 2f, MAX_RELOAD_TIME);
            wait = r.Seconds;
        }
        ZelTween.Delay(wait).SetTargetObject(SceneObject).SubscribeComplete(() => replace(wait));
    }

    private void replace(float _wait)
    {
        var trail = new StringBuilder("reload time is ").Append(_wait.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (adsPlacement == null) trail.Append("/adsPlacement is null");
            if (AdsManager.Instance == null) trail.Append("/AdsManager.Instance is null");
            if (IsDestroyed || SceneObject.IsDestroyed) trail.Append("/gameObject is destroyed");
            AdsManager.Instance!.CreateBanner(adsPlacement!, Color.Black, onLoadBannerAction);
            trail.Append("/2");
            SceneObject.Destroy();
            trail.Append("/3");
        }
        catch (Exception e)
        {
            Log.Error(trail.ToString());
            throw new InvalidOperationException(trail.ToString(), e);
        }
    }
}
