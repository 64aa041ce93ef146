/*
 * Starts small shell scripts as real processes and checks the ways
 * ProgramProgress.WaitWhileWorking stops waiting: a stall, the ceiling or the program's own end.
 * Those tests pass their process from start to wait, which cleans up before the result is
 * asserted. A separate theory checks the frame counts DesktopRun.FramesOf reads from arguments.
 */
using System.Diagnostics;

namespace Facetra.Window.Tests;

/// <summary>How long a test waits on a program: while it works, and no longer once it stops or spins past its ceiling.</summary>
public class ProgramProgressTests
{
    private static Process start(string script)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        return Process.Start(psi)!;
    }

    private static string? wait(Process p, TimeSpan stall, TimeSpan ceiling)
    {
        try { return ProgramProgress.WaitWhileWorking(p, t => p.WaitForExit(t), ceiling, stall: stall); }
        finally
        {
            // The whole tree is killed because a busy loop may run in a child, which would spin on
            // after its shell died.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(Engine.Blocking.Limit);
        }
    }

    [Fact]
    public void AProgramThatDoesNothingIsGivenUpOnOnceItStalls()
    {
        using var p = start("sleep 600");
        var why = wait(p, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5));
        Assert.NotNull(why);
        Assert.StartsWith("made no progress for 1 s", why);
    }

    // The work is done by a child while the started shell only waits for it.
    [Fact]
    public void AProgramWhoseChildKeepsWorkingIsWaitedForUntilItsCeiling()
    {
        using var p = start("(while :; do :; done) & wait");
        // The stall limit is below the ceiling, so if only the idle shell's time counted, the wait
        // would end near 3 s with the no-progress message.
        var why = wait(p, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(4));
        Assert.Equal("was still running after 4 s", why);
    }

    [Fact]
    public void AProgramThatEndsIsWaitedForToItsEnd()
    {
        using var p = start("exit 0");
        Assert.Null(wait(p, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5)));
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// A missing or non-numeric value after --frames gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "x", "--frames", "700", "--screenshot", "s.png" }, 700)]
    [InlineData(new[] { "--screenshot", "s.png" }, Facetra.Desktop.DesktopOptions.ScreenshotFrames)]
    [InlineData(new[] { "--data-dir", "d" }, 0)]
    [InlineData(new[] { "--frames", "many" }, 0)]
    [InlineData(new[] { "--frames" }, 0)]
    public void ARunsFramesAreReadFromItsArguments(string[] args, int frames) =>
        Assert.Equal(frames, DesktopRun.FramesOf(args));
}
