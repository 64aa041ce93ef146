using Engine;

namespace ZelUtil.ObjectPuller;

/// <summary>
/// A pool fed by a creation function: made in advance by <see cref="pullingSize"/>, handed out
/// oldest first, new ones made only when none is free. What it hands out is the caller's until returned.
/// </summary>
public class ObjectPuller : Component
{
    public int pullingSize = 10;
    public string objectName = "";

    private readonly List<IPullingObject> objectList = new();
    private Func<IPullingObject>? createFunction;
    private Action<IPullingObject>? usingFunction;
    private Action<IPullingObject>? pullingFunction;

    /// <summary>The free objects, oldest first.</summary>
    public IReadOnlyList<IPullingObject> FreeObjects => objectList;

    public void Init(Func<IPullingObject> _createFunction, Action<IPullingObject>? _pullingFunction, Action<IPullingObject>? _usingFunction)
    {
        createFunction = _createFunction;
        pullingFunction = _pullingFunction;
        usingFunction = _usingFunction;
        for (int i = 0; i < pullingSize; i++) PullingObject(createFunction());
    }

    /// <summary>Returns an object to the pool.</summary>
    public void PullingObject(IPullingObject _object)
    {
        _object.ReadyPulling();
        pullingFunction?.Invoke(_object);
        objectList.Add(_object);
    }

    public IPullingObject GetObject()
    {
        IPullingObject o;
        if (objectList.Count == 0)
        {
            o = (createFunction ?? throw new InvalidOperationException("[ObjectPuller] Init was not called"))();
        }
        else
        {
            o = objectList[0];
            objectList.RemoveAt(0);
        }
        o.ReadyUsing();
        usingFunction?.Invoke(o);
        return o;
    }

    /// <summary>The next object as a T; none when it is not one (it is still handed out).</summary>
    public T? GetObject<T>() where T : class => GetObject() as T;
}
