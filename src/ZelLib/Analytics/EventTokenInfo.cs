namespace ZelUtil.Analytics;

/// <summary>An attribution token tracked for an event, maybe only when its data passes a test.</summary>
public sealed class EventTokenInfo
{
    public EventTokenInfo(string eventToken, string eventName, Func<IReadOnlyDictionary<string, object>?, bool>? conditionFunc)
    {
        EventToken = eventToken;
        EventName = eventName;
        ConditionFunc = conditionFunc;
    }

    public string EventToken { get; }
    public string EventName { get; }
    public Func<IReadOnlyDictionary<string, object>?, bool>? ConditionFunc { get; }
}
