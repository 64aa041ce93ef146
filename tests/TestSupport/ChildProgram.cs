using System.Diagnostics;
using System.Reflection;
using Engine;

namespace TestSupport;

/// <summary>Runs one of the project's programs as a child process, the way a user starts it from a shell.</summary>
public static class ChildProgram
{
    /// <summary>The version the build gives every program and test assembly alike.</summary>
    public static string BuildVersion =>
        typeof(ChildProgram).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>Runs the program's assembly (next to the tests) to its end; a run past the limit is killed and fails.</summary>
    public static (int ExitCode, string Output, string Error) Run(string assemblyPath, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment, IEnumerable<string> args) =>
        RunCommand("dotnet", timeout, environment, args.Prepend(assemblyPath).ToArray());

    /// <summary>Runs a command with these arguments to its end; a run past the limit is killed and fails.</summary>
    public static (int ExitCode, string Output, string Error) RunCommand(string command, TimeSpan timeout,
        IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(string.Join(' ', args.Prepend(command)) + " did not finish in time");
        }
        return (p.ExitCode, Blocking.Run(() => stdout), Blocking.Run(() => stderr));
    }

    public static (int ExitCode, string Output, string Error) Run(string assemblyName, params string[] args) =>
        Run(Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll"), TimeSpan.FromSeconds(60), null, args);
}
