namespace ZelUtil.PublishingUtil;

/// <summary>The store's in-app review: a manager that requests a review flow and launches it.</summary>
public interface IStoreReview
{
    /// <summary>Raises an error when the device has no review service.</summary>
    IStoreReviewManager CreateManager(string appId);
}
