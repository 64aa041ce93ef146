/*
 * Records its callbacks in the shared Recorder.Calls at order -100, to be compared with a
 * Recorder's.
 */
namespace Engine.Tests.Core;

[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Component
{
    protected override void Awake() => Recorder.Calls.Add("early.Awake");
    protected override void Start() => Recorder.Calls.Add("early.Start");
    protected override void Update() => Recorder.Calls.Add("early.Update");
}
