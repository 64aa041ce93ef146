namespace Engine;

/// <summary>
/// Scenes by name: each is a builder that makes the scene's objects. Loads happen at the end
/// of the frame; every non-persistent object is destroyed first.
/// </summary>
public sealed class SceneManager
{
    private readonly FrameHost host;
    private readonly Dictionary<string, Action> builders = new();
    private string? pending;

    internal SceneManager(FrameHost host) { this.host = host; }

    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a load with the old and the new scene name.</summary>
    public event Action<string, string>? SceneChanged;

    public void Register(string name, Action builder) => builders[name] = builder;

    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.");
        pending = name;
    }

    public bool IsLoadPending => pending != null;

    /// <summary>Loads at once (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.");
        pending = null;
        var old = ActiveScene;
        host.DestroySceneObjects();
        ActiveScene = name;
        using (host.BeginBatch())
        {
            try { build(); }
            catch (Exception e) { Log.Exception(e, $"Exception while building scene '{name}'"); }
        }
        try { SceneChanged?.Invoke(old, name); }
        catch (Exception e) { Log.Exception(e, "Exception in scene-changed handler"); }
    }

    internal void RunPending()
    {
        if (pending != null) LoadNow(pending);
    }
}
