using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>The tests that change process-wide state run one at a time, after the others.</summary>
[CollectionDefinition(ProcessState.Collection, DisableParallelization = true)]
public sealed class ProcessStateCollection { }
