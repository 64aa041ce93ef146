using System.Diagnostics;
using Engine;

namespace Facetra.Window.Tests;

/// <summary>Runs the desktop program as a child process, the way a player starts it.</summary>
public static class DesktopRun
{
    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Facetra.Desktop.dll");

    /// <summary>Fails loudly without a display: window tests must never pass by not running.</summary>
    public static void RequireDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Assert.False(string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland),
            "No display: run the tests with ./run-tests (it starts Xvfb) or under xvfb-run.");
    }

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs the program with its environment changed first (a variable set to null is removed).</summary>
    public static (int ExitCode, string Output) Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        psi.ArgumentList.Add(ProgramPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop program did not finish in time");
        }
        return (p.ExitCode, Blocking.Result(stdout) + Blocking.Result(stderr));
    }
}
