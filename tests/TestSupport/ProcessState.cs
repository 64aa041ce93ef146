namespace TestSupport;

/// <summary>
/// Tests that change what the whole process shares (the process's log sinks, the console, environment
/// variables, tables and events of the process, settings or folders set outside any run) join
/// the test collection of this name; each test project defines it with parallel runs off, so
/// those tests run one at a time after the others.
/// </summary>
public static class ProcessState
{
    public const string Collection = "Process-wide state";
}
