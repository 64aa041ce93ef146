namespace Engine.Ads;

/// <summary>The screen edge a banner view sits on.</summary>
public enum BannerPosition
{
    Top = 0,
    Bottom = 1,
}
