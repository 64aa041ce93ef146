using System.Globalization;
using Engine;

namespace ZelUtil.ObjectPuller;

/// <summary>
/// A pool of copies of one template object that also knows which copies are in use. Copies are
/// named after the template with "_" and their number, counted from 0 in the order they are made.
/// Nothing is destroyed by the pool.
/// </summary>
public class TemplatePuller<T> where T : class
{
    private readonly List<T> pullingObjects = new();
    private readonly List<T> usingObjects = new();
    private readonly Action<T>? usingFunction;
    private readonly Action<T>? pullingFunction;
    private readonly SceneObject? template;
    private int index;
    private Func<T>? createFunc;

    public TemplatePuller(Action<T>? pullingFunction, Action<T>? usingFunction)
    {
        this.pullingFunction = pullingFunction;
        this.usingFunction = usingFunction;
    }

    /// <summary>Makes <paramref name="readyObjectCount"/> copies at once, each returned to the pool.</summary>
    public TemplatePuller(int readyObjectCount, SceneObject template, Action<T>? pullingFunction, Action<T>? usingFunction)
        : this(pullingFunction, usingFunction)
    {
        this.template = template;
        createFunc = copyTemplate;
        for (int i = 0; i < readyObjectCount; i++) createReadyObject();
    }

    /// <summary>The free objects, oldest first.</summary>
    public IReadOnlyList<T> PullingObjects => pullingObjects;

    /// <summary>The objects handed out, in the order they were handed out.</summary>
    public IReadOnlyList<T> UsingObjects => usingObjects;

    /// <summary>The creation function used when no object is free.</summary>
    public Func<T>? CreateFunc { get => createFunc; set => createFunc = value; }

    public T GetObject()
    {
        T o;
        if (pullingObjects.Count == 0)
        {
            o = (createFunc ?? throw new InvalidOperationException("[TemplatePuller] no creation function"))();
        }
        else
        {
            o = pullingObjects[0];
            pullingObjects.RemoveAt(0);
        }
        if (o is IPullingObject p) p.ReadyUsing();
        usingFunction?.Invoke(o);
        usingObjects.Add(o);
        return o;
    }

    /// <summary>Makes copies until at least <paramref name="count"/> are free, so later hand-outs only activate them.</summary>
    public void ReadyObjects(int count)
    {
        if (template == null) return;
        while (pullingObjects.Count < count) createReadyObject();
        // They can all be handed out without the list of those in use growing.
        usingObjects.EnsureCapacity(usingObjects.Count + pullingObjects.Count);
    }

    /// <summary>Returns an object; none is ignored.</summary>
    public void PullingObject(T? _object)
    {
        if (_object == null) return;
        if (_object is IPullingObject p) p.ReadyPulling();
        pullingFunction?.Invoke(_object);
        usingObjects.Remove(_object);
        pullingObjects.Add(_object);
    }

    /// <summary>Returns every object in use, the most recently handed out first.</summary>
    public void PullingAllObject()
    {
        for (int i = usingObjects.Count - 1; i >= 0; i--)
        {
            if (i >= usingObjects.Count) continue;
            PullingObject(usingObjects[i]);
        }
    }

    private void createReadyObject() => PullingObject(copyTemplate());

    private T copyTemplate()
    {
        var copy = Objects.Instantiate(template!, template!.Parent, false);
        copy.Name = copy.Name + "_" + index.ToString(CultureInfo.InvariantCulture);
        index++;
        return copy.GetComponent<T>() ?? throw new InvalidOperationException("[TemplatePuller] the template has no " + typeof(T).Name);
    }
}
