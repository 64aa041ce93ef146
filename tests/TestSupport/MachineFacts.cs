using Xunit;

namespace TestSupport;

/// <summary>Where a program a test needs lies on this machine: found on PATH as a shell finds it.</summary>
public static class Commands
{
    /// <summary>The program's full path; null when no folder of PATH holds it.</summary>
    public static string? Find(string command) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, command))
        .FirstOrDefault(File.Exists);

    /// <summary>Why a test cannot run without the program; null when it is installed.</summary>
    public static string? Missing(string command, string package) =>
        Find(command) == null ? $"it needs {command}, which is not installed (apt-get install {package})" : null;
}

/// <summary>A test that runs a program the machine may lack: skipped, saying which and its package, where it is missing.</summary>
public sealed class CommandFactAttribute : FactAttribute
{
    public CommandFactAttribute(string command, string package)
    {
        if (Commands.Missing(command, package) is { } why) Skip = why;
    }
}

/// <summary>A test that needs a folder that cannot be moved aside (<see cref="UnmovableFolder"/>): skipped, saying why, where the user may not mount.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "it mounts a small disk, as Linux does";
        else if (UnmovableFolder.CannotMount is { } why) Skip = why;
    }
}

/// <summary>As <see cref="MountFactAttribute"/>, for a theory.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "it mounts a small disk, as Linux does";
        else if (UnmovableFolder.CannotMount is { } why) Skip = why;
    }
}
