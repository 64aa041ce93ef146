namespace ZelUtil.Analytics;

/// <summary>The social network's SDK, as far as the game uses it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; the callback runs once it has tried (read <see cref="IsInitialized"/> for the outcome).</summary>
    void Init(Action? onInitComplete);

    /// <summary>Reports that the app came to the front; needs an initialised SDK.</summary>
    void ActivateApp();

    /// <summary>One app event; needs an initialised SDK and raises an error when it cannot log.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
