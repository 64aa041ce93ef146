using System.Reflection;
using System.Runtime.CompilerServices;

namespace ZelUtil.EventNotifyer;

/// <summary>
/// Delivers a named event to an object's own marked handler methods. The first event sent to an
/// object collects its class's marks once and keeps one action per event name for the object.
/// </summary>
public static class EventNotifyer
{
    // By identity; an entry goes with its object, or with ClearSubscription.
    private static readonly ConditionalWeakTable<object, Dictionary<string, Action>> actionsCache;
    private static readonly ConditionalWeakTable<object, object> cachedSelfObjects;

    static EventNotifyer()
    {
        actionsCache = new ConditionalWeakTable<object, Dictionary<string, Action>>();
        cachedSelfObjects = new ConditionalWeakTable<object, object>();
    }

    /// <summary>How many times classes were scanned for marks (tests watch the cache).</summary>
    internal static int ScanCount { get; private set; }

    /// <summary>Delivers the event; true when a handler was found and called.</summary>
    public static bool Notify(object _object, string _eventName)
    {
        SubscribeBySelf(_object);
        if (actionsCache.TryGetValue(_object, out var names) && names.TryGetValue(_eventName, out var action))
        {
            action();
            return true;
        }
        return false;
    }

    /// <summary>Collects the marked methods of the object's class, once per object.</summary>
    public static void SubscribeBySelf(object _object)
    {
        if (_object == null) throw new SystemException("[EventNotifyer] target object is null, check to set object on editor");
        if (cachedSelfObjects.TryGetValue(_object, out _)) return;
        ScanCount++;
        foreach (var (method, mark) in markedMethods(_object.GetType()))
        {
            if (mark.TargetType != null) continue;
            var m = method;
            // The handler's own exception reaches the caller, not a reflection wrapper of it.
            addActionInCache(_object, mark.EventName, () => m.Invoke(_object, BindingFlags.DoNotWrapExceptions, null, null, null));
        }
        cachedSelfObjects.AddOrUpdate(_object, _object);
    }

    /// <summary>Forgets the object; a later event collects its methods again.</summary>
    public static void ClearSubscription(object _object)
    {
        if (_object == null) return;
        actionsCache.Remove(_object);
        cachedSelfObjects.Remove(_object);
    }

    private static void addActionInCache(object _object, string _eventName, Action _action)
    {
        if (_object == null) throw new SystemException("[EventNotifyer] target object is null, check to set object on editor");
        var names = actionsCache.GetValue(_object, static _ => new Dictionary<string, Action>());
        names[_eventName] = names.TryGetValue(_eventName, out var held) ? held + _action : _action;
    }

    // Instance methods the class can see, its own first in declaration order, then its bases';
    // an override stands for the base declaration it replaces (whose marks it inherits).
    private static IEnumerable<(MethodInfo, SubscribeEventAttribute)> markedMethods(Type type)
    {
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var own = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m.GetParameters().Length == 0)
                .OrderBy(m => m.MetadataToken);
            foreach (var m in own)
            {
                if (t != type && m.IsPrivate) continue;
                if (!seen.Add(m.GetBaseDefinition())) continue;
                foreach (var mark in m.GetCustomAttributes<SubscribeEventAttribute>(true))
                    yield return (m, mark);
            }
        }
    }
}
