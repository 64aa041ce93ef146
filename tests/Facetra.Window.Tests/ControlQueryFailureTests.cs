/*
 * Runs a window and its control channel inside the test process, with the commands read from a
 * string and the replies collected in another. The test's own query function throws for the name
 * "broken" and passes other names to ControlQueries, so failing and working queries alternate in
 * one run.
 */
using System.Text.Json;
using Engine;
using Engine.Raylib;
using Facetra.Desktop.Control;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>
/// The control channel in this process's window, its queries answered by the test: a query that
/// fails while it reads the game is answered with an error, and the run goes on answering.
/// </summary>
[Collection(ProcessState.Collection)]
public sealed class ControlQueryFailureTests
{
    [Theory]
    [InlineData("null")]
    [InlineData("cast")]
    [InlineData("index")]
    [InlineData("operation")]
    public void AQueryThatFailsIsAnsweredWithAnErrorAndTheRunGoesOn(string fault)
    {
        DesktopRun.RequireDisplay();
        var input = new ScriptedInput();
        using var window = new WindowHost(new WindowOptions { Title = "query failure", Width = 300, Height = 400, Frames = 600, TargetFps = 0, Msaa = false, Input = input, FixedStep = ControlChannel.Step });
        var output = new StringWriter();
        var commands = new StringReader("query broken\nframes 2\nquery scene\nquery broken\nquit\n");
        // Made before Run, which then carries out the script; the replies are read only after Run
        // returns.
        _ = new ControlChannel(window, input, commands, output, (host, name) => name == "broken" ? fail(fault) : ControlQueries.Answer(host, name));
        window.Run();

        var replies = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(5, replies.Count);
        // Only the start is compared, as the rest depends on the exception.
        Assert.StartsWith("@ error the query broken failed: ", replies[0]);
        Assert.Equal("@ ok frame=2", replies[1]);
        Assert.StartsWith("@ json ", replies[2]);
        using (var scene = JsonDocument.Parse(replies[2]["@ json ".Length..]))
            Assert.Equal(300, scene.RootElement.GetProperty("window").GetProperty("width").GetInt32());
        Assert.StartsWith("@ error the query broken failed: ", replies[3]);
        Assert.Equal("@ ok", replies[4]);
        // Only "frames 2" advanced the game; the queries, failed or not, cost no frame.
        Assert.Equal(2, window.FramesRun);
    }

    /// <summary>
    /// Never returns: each case throws a different exception, for a null reference, a bad cast, an
    /// index out of range or an invalid operation. The string return type only lets it stand in the
    /// query function's expression.
    /// </summary>
    private static string fail(string fault)
    {
        object none = null!;
        return fault switch
        {
            "null" => none.ToString()!,
            "cast" => ((IComparable)new object()).ToString()!,
            "index" => Array.Empty<string>()[1],
            _ => throw new InvalidOperationException("the list changed while it was read"),
        };
    }
}
