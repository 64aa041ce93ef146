namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; without AllowSwitchOff exactly one once any is on.</summary>
public sealed class ToggleGroup : Component
{
    [NonCopied] private List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn() => toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    /// <summary>Turns every other toggle off after one was turned on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            if (t != toggle) t.Set(false, notify);
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.Set(false, notify);
        AllowSwitchOff = old;
    }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    protected override void Start()
    {
        // Without switching off, a group always shows one choice.
        if (!AllowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
    }

    protected override void OnCloned(Component source, CloneMap map) => toggles = new List<Toggle>();
}
