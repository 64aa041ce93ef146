/*
 * Runs the draw benchmark as a child program and compares its whole result, a tuple of exit code,
 * standard output and error stream, so a stray line on either stream fails the test.
 */
using TestSupport;

namespace Facetra.Window.Tests;

public class DrawBenchCommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsTheUsageAndEndsWell(string option)
    {
        Assert.Equal((0, Facetra.DrawBench.Program.Usage + "\n", ""), ChildProgram.Run("Facetra.DrawBench", option));
    }

    // Nothing runs: the reason (where there is one) and the usage go to the error stream.
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("", new[] { "--bogus" })]
    [InlineData("", new[] { "--help", "run" })]
    [InlineData("--frames takes a whole number, not 'x'\n", new[] { "run", "--frames", "x" })]
    [InlineData("--sizes takes a whole number, not 'b'\n", new[] { "triangles", "--sizes", "1,b" })]
    public void ABadCommandLinePrintsTheUsageToTheErrorStreamWithExitTwo(string reason, string[] args)
    {
        // For "1,b" the reason quotes only the part that is no number, 'b', and not the whole
        // list.
        Assert.Equal((2, "", reason + Facetra.DrawBench.Program.Usage + "\n"), ChildProgram.Run("Facetra.DrawBench", args));
    }
}
