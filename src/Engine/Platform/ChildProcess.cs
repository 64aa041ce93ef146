using System.Diagnostics;

namespace Engine;

/// <summary>Runs a short helper program (a system lookup) and reads what it prints, within a time limit.</summary>
public static class ChildProcess
{
    /// <summary>
    /// Runs the program to its end and gives its standard output; null when it did not end within
    /// <paramref name="limit"/>, in which case it is killed. Its output is read while it runs, so a
    /// program that prints much or never stops cannot hold the caller past the limit.
    /// </summary>
    public static string? Output(ProcessStartInfo start, TimeSpan limit) => Run(start, limit)?.Output;

    /// <summary>As <see cref="Output"/>, with the program's exit code and what it wrote to standard error.</summary>
    public static (int ExitCode, string Output, string Errors)? Run(ProcessStartInfo start, TimeSpan limit)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var p = Process.Start(start);
        if (p == null) return null;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            Log.Warning($"{start.FileName} did not answer within {limit.TotalSeconds:0.###} s");
            return null;
        }
        // The program has ended; its pipes close unless it left a child holding them.
        var err = Blocking.Run(() => errors, limit);
        return (p.ExitCode, Blocking.Run(() => output, limit), err);
    }
}
