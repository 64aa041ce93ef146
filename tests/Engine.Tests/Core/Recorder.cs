namespace Engine.Tests.Core;

public sealed class Recorder : Component
{
    public static List<string> Calls { get; } = new();
    public string Tag = "";
    public bool ThrowInUpdate;

    private void Add(string what) => Calls.Add($"{Tag}.{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update()
    {
        Add("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom");
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool pauseStatus) => Add(pauseStatus ? "Pause" : "Resume");
}
