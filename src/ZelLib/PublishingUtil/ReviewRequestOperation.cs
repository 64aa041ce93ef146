namespace ZelUtil.PublishingUtil;

/// <summary>The request step: on success it hands over what the launch needs.</summary>
public sealed class ReviewRequestOperation : ReviewOperation
{
    public object? ReviewInfo { get; private set; }

    public void Complete(ReviewErrorCode error, object? reviewInfo)
    {
        ReviewInfo = reviewInfo;
        Complete(error);
    }
}
