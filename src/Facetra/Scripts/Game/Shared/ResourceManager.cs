using Engine;
using Facetra.Game.Shared.Data;
using Facetra.Shared.Data;
using ZelUtil.SingletonBase;
using ZelUtil.UI;

namespace Facetra.Shared;

/// <summary>
/// The scene's shared icons: the lock and the currencies that mark how a locked art is opened.
/// A scene may replace them; until it does they are the code-drawn ones.
/// </summary>
public class ResourceManager : SoftSingletonBase<ResourceManager>
{
    public const float IconSize = 100f;

    /// <summary>Unlocking by watching an advertisement.</summary>
    public Sprite goodsIconAds = FacetraIcons.Ads(IconSize);
    public Sprite goodsIconStarPoint = FacetraIcons.StarPoint(IconSize);
    public Sprite iconLock = FacetraIcons.Lock(IconSize);
    /// <summary>Held for the scene; nothing hands it out.</summary>
    public Sprite IconCheck = ZelSprites.Check(IconSize);

    public Sprite IconLock => iconLock;

    /// <summary>The icon of a locked art by how it is unlocked; a closed floor and a level count show the lock.</summary>
    public Sprite GetUnlockIcon(UnlockType unlockType) => unlockType switch
    {
        UnlockType.None => iconLock,
        UnlockType.StarPoint => goodsIconStarPoint,
        UnlockType.Ads => goodsIconAds,
        UnlockType.LevelCount => iconLock,
        _ => throw new NotImplementedException("no unlock icon for " + unlockType),
    };

    public Sprite GetGoodsIcon(GoodsType goodsType) => goodsType switch
    {
        GoodsType.StarPoint => goodsIconStarPoint,
        GoodsType.Ads => goodsIconAds,
        _ => throw new NotImplementedException("no goods icon for " + goodsType),
    };
}
