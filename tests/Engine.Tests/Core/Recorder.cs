/*
 * Writes each lifecycle callback as "Tag.Callback" into one static list, so the order across
 * several components can be compared. Instances share that list and nothing here empties it, so
 * earlier entries stay until a caller clears them.
 */
namespace Engine.Tests.Core;

public sealed class Recorder : Component
{
    public static List<string> Calls { get; } = new();
    public string Tag = "";
    public bool ThrowInUpdate;

    private void add(string what) => Calls.Add($"{Tag}.{what}");
    protected override void Awake() => add("Awake");
    protected override void OnEnable() => add("OnEnable");
    protected override void Start() => add("Start");
    protected override void Update()
    {
        add("Update");
        // Thrown after the entry is added, so a failing Update still shows in Calls.
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    protected override void LateUpdate() => add("LateUpdate");
    protected override void OnDisable() => add("OnDisable");
    protected override void OnDestroy() => add("OnDestroy");
    protected override void OnApplicationPause(bool pauseStatus) => add(pauseStatus ? "Pause" : "Resume");
}
