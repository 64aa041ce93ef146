namespace ZelDB.Core;

/// <summary>A running interval; cancelling it calls neither completion nor the killed callback.</summary>
public interface ITableLoaderTimerHandle
{
    bool IsComplete { get; }
    void Cancel();
}
