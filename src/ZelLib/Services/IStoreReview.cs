namespace ZelUtil.PublishingUtil;

public enum ReviewErrorCode { NoError = 0, NotAvailable = 1, RequestFailed = 2, LaunchFailed = 3 }

/// <summary>A step of the store's review flow that ends some frames later.</summary>
public class ReviewOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    public void Complete(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}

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

/// <summary>The store's in-app review: a manager that requests a review flow and launches it.</summary>
public interface IStoreReview
{
    /// <summary>Raises an error when the device has no review service.</summary>
    IStoreReviewManager CreateManager(string appId);
}

public interface IStoreReviewManager
{
    ReviewRequestOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object reviewInfo);
}
