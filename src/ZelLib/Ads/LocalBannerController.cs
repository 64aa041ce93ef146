using System.Numerics;
using Engine;
using ZelUtil.Tween;

namespace ZelUtil.Ads;

/// <summary>A house banner: advertises another app of ours and sends the player to its store page.</summary>
public class LocalBannerController : Component, IAdsBanner
{
    public new void Destroy() => SceneObject.Destroy();

    public void Hide() => SceneObject.SetActive(false);

    public bool IsReady() => true;

    public void SetPosition(Transform _parent, Vector2 _position)
    {
        SceneObject.SetParent(_parent.SceneObject, true);
        Transform.LocalPosition = new Vector3(_position.X, _position.Y, 0f);
        Transform.LocalScale = new Vector3(1f, 1f, 0f);
    }

    public void Show() => SceneObject.SetActive(true);

    /// <summary>
    /// Reports the click to the engine's analytics service and opens the advertised app's store
    /// page (<see cref="PublishingUtil.PublishingUtil.StoreLink"/> escapes the ids, which come from configuration).
    /// </summary>
    public void MoveToStore(string _iosId, string _androidId, string _campainName)
    {
        HouseAdsAnalytics.Send("clickHouseAds", new Dictionary<string, object>
        {
            ["type"] = "houseAds",
            ["id"] = _androidId,
            ["campaign"] = _campainName,
        });
        PublishingUtil.PublishingUtil.OpenStore(_androidId, _iosId, _campainName);
    }

    protected override void OnDestroy()
    {
        AdsManager.Instance.RemoveBanner(this);
        ZelTween.Cancel(SceneObject);
    }
}
