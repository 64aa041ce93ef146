namespace TestSupport;

/// <summary>
/// Tests that change what the whole process shares (settings, the data folder, the packaged
/// resources folder, environment variables, the data store's static services) join the test
/// collection of this name; each test project defines it with parallel runs off, so those tests
/// run one at a time after the others.
/// </summary>
public static class ProcessState
{
    public const string Collection = "Process-wide state";
}
