namespace ZelUtil.Ads;

/// <summary>How a show ended.</summary>
public enum AdsResult
{
    Finished = 0,
    Skipped = 1,
    Cancel = 2,
    Failed = 3,
}
