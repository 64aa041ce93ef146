using Engine;

namespace Facetra.Scenes;

/// <summary>
/// Runs an action as its object wakes: at once outside a scene's load, else once the objects the
/// load made before it have woken (its camera among them).
/// </summary>
public sealed class WakeAction : Component
{
    public Action? OnWake;

    /// <summary>Adds the action on an object of its own, woken like every object made at this point.</summary>
    public static WakeAction Add(string name, Action action)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var wake = o.AddComponent<WakeAction>();
        wake.OnWake = action;
        o.SetActive(true);
        return wake;
    }

    protected override void Awake()
    {
        var action = OnWake;
        OnWake = null;
        action?.Invoke();
    }
}
