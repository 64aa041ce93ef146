namespace ZelUtil.EventNotifyer;

/// <summary>
/// Marks a method without arguments as a handler of a named event sent to its own object.
/// A mark with a target type is not bound to the object itself.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class SubscribeEventAttribute : Attribute
{
    private readonly string eventName;
    private readonly Type? targetType;

    public SubscribeEventAttribute(string eventName, Type? targetType = null)
    {
        this.eventName = eventName;
        this.targetType = targetType;
    }

    public string EventName => eventName;
    public Type? TargetType => targetType;
}
