using Engine;

namespace ZelUtil.ClassInitializer;

/// <summary>One target of the class initializer: an object and its sort key (smaller runs first).</summary>
public class ClassInitializerObjectInfo
{
    public SceneObject Target;
    public int Order;

    public ClassInitializerObjectInfo(SceneObject _target, int _order)
    {
        Target = _target;
        Order = _order;
    }
}
