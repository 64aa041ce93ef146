/*
 * Runs a review in two steps: poll the request until IsDone, then launch with its ReviewInfo.
 */
namespace ZelUtil.PublishingUtil;

public interface IStoreReviewManager
{
    ReviewRequestOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(object reviewInfo);
}
