using Engine;

namespace ZelUtil.ClassInitializer;

/// <summary>
/// Starts the scene's screens and popups in a fixed order when it is created, and stops them in
/// the same order when the application quits or the screen flow leaves the scene. Targets are
/// the listed objects plus the direct children of <see cref="initObjectParent"/>.
/// </summary>
[ExecutionOrder(-1000)]
public class ClassInitializer : Component
{
    /// <summary>The listed targets with their orders; the parent's children are appended at creation.</summary>
    public List<ClassInitializerObjectInfo> initObjects = new();

    /// <summary>Its direct children are targets too (may be none).</summary>
    public Transform? initObjectParent;

    private bool isDeinitialize;

    /// <summary>The scene's initializer; set when it is created, cleared by <see cref="Deinitialize"/>.</summary>
    public static ClassInitializer? Instance
    {
        get => FrameHost.Current?.Services.GetOrAdd(static () => new Slot())?.Instance;
        set
        {
            var slot = FrameHost.Current?.Services.GetOrAdd(static () => new Slot());
            if (slot != null) slot.Instance = value;
        }
    }

    /// <summary>Stops the targets once; later calls only clear <see cref="Instance"/>.</summary>
    public void Deinitialize()
    {
        Instance = null;
        if (isDeinitialize) return;
        foreach (var info in sorted())
            foreach (var c in info.Target.GetComponents<IClassInitializerObject>())
                c.Deinitialize();
        isDeinitialize = true;
    }

    protected override void Awake() => initialize();

    protected override void OnApplicationQuit() => Deinitialize();

    protected override void OnDestroy()
    {
        if (!isDeinitialize) throw new InvalidOperationException("did not Deinitialize");
    }

    private void initialize()
    {
        Instance = this;
        if (initObjectParent != null)
        {
            int size = initObjects.Count;
            for (int i = 0; i < initObjectParent.ChildCount; i++)
            {
                var child = initObjectParent.GetChild(i).SceneObject;
                if (initObjects.Exists(x => x.Target == child)) continue;
                // A listed child keeps its entry, but its index still counts.
                initObjects.Add(new ClassInitializerObjectInfo(child, size + i));
            }
        }
        foreach (var info in sorted())
            foreach (var c in info.Target.GetComponents<IClassInitializerObject>())
                c.Initialize();
    }

    // Stable by order; the list itself keeps its order.
    private List<ClassInitializerObjectInfo> sorted() => initObjects.OrderBy(x => x.Order).ToList();

    private sealed class Slot
    {
        public ClassInitializer? Instance;
    }
}
