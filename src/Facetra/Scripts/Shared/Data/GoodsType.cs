namespace Facetra.Shared.Data;

/// <summary>Goods kept in the "BuildingGP" table.</summary>
public enum GoodsType
{
    StarPoint = 0,
    Ads = 1,
}
