namespace ZelUtil.PublishingUtil;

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
