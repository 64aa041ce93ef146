using System.Numerics;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>The program driven through its standard input: commands, replies, errors and the end of a run.</summary>
public class ControlChannelTests
{
    [Fact]
    public void CommandsDriveTheRunAndBadOnesAreRefusedWithoutEndingIt()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: "dev-placeholder");

        var scene = app.Query("scene");
        Assert.Equal("dev-placeholder", scene.GetProperty("scene").GetString());
        Assert.Equal(540, scene.GetProperty("width").GetInt32());

        app.Frames(30);
        Assert.Equal(30, app.Frame);

        // Refused with a reason; the program keeps answering.
        var e = Assert.Throws<InvalidOperationException>(() => app.Send("jump 3"));
        Assert.Contains("unknown command 'jump'", e.Message);
        Assert.Throws<InvalidOperationException>(() => app.Send("move 10"));
        Assert.Throws<InvalidOperationException>(() => app.Send("frames -2"));
        Assert.Throws<InvalidOperationException>(() => app.Send("query nothing"));

        app.Click(new Vector2(270, 480));
        var png = app.Shot(Path.Combine(dir.Path, "shot.png"));
        Assert.Equal(540, png.Width);
        Assert.True(png.DistinctColors() > 4, "the screenshot is blank");

        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void AShotSaysWhenItsFileWasNotWrittenAndAnUnknownCommandIsEchoedShort()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: "dev-placeholder");
        File.WriteAllText(dir.PathOf("plain.txt"), "x");
        Directory.CreateDirectory(dir.PathOf("folder.png"));
        string Refusal(string command) => Assert.Throws<InvalidOperationException>(() => app.Send(command)).Message.Split(" failed: ")[1];

        Assert.Contains("was not written: it is a folder", Refusal("shot " + dir.PathOf("folder.png")));
        Assert.Contains("was not written: a screenshot is a PNG file", Refusal("shot /dev/null"));
        Assert.Contains("was not written", Refusal("shot " + dir.PathOf("plain.txt/inside.png")));
        Assert.Contains("was not written", Refusal("shot /proc/facetra-shot.png"));
        Assert.False(File.Exists("/proc/facetra-shot.png"));
        Assert.True(Directory.Exists(dir.PathOf("folder.png")));
        Assert.Equal("x", File.ReadAllText(dir.PathOf("plain.txt")));

        var huge = Refusal(new string('z', 60_000));
        Assert.Equal("unknown command '" + new string('z', 80) + "…'", huge);
        Assert.EndsWith("…'", Refusal("move 1 " + new string('9', 500) + "x"));
        // A line over 64 KB is dropped whole; commands with words to spare do nothing.
        Assert.Equal("the command is longer than 65536 characters; nothing was done", Refusal("resize 200 200 " + new string('9', 3_000_000)));
        Assert.Equal("usage: resize W H", Refusal("resize 200 200 junk"));
        Assert.Equal("usage: frames N", Refusal("frames 1 2"));
        app.Frames(5);
        Assert.Equal(540, app.Query("scene").GetProperty("window").GetProperty("width").GetInt32());

        // The program goes on, and a shot to a good path still writes its file.
        Assert.Equal(540, app.Shot(dir.PathOf("after.png")).Width);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheRunEndsWhenItsDriverGoesAway()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: "dev-placeholder");
        app.Frames(2);
        // Only ends a hung program: a busy machine may take a while to wind it down.
        Assert.True(app.CloseInput(TimeSpan.FromSeconds(60)), "the program kept running without its driver");
    }
}
