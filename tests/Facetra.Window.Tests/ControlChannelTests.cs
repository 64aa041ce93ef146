/*
 * Starts the desktop program as a child process and checks its control protocol from outside, in
 * replies, screenshots, log lines and the way a run ends. Commands go through
 * ControlledDesktop.Send, which waits for the reply and turns an error reply into an
 * InvalidOperationException, so a refused command is asserted as an exception and an accepted one
 * just returns. Each test has its own folder and its own program, and shares no state with the
 * others. The program is declared after its folder and so disposed before it. Where a test reads
 * the window's size after a resize, it first runs frames.
 */
using System.Numerics;
using Facetra.Desktop.Control;
using Facetra.Desktop.Developer;
using TestSupport;

namespace Facetra.Window.Tests;

/// <summary>The program driven through its standard input: commands, replies, errors and the end of a run.</summary>
public class ControlChannelTests
{
    [Fact]
    public void CommandsDriveTheRunAndBadOnesAreRefusedWithoutEndingIt()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: BoardScenes.Picture);

        var scene = app.Query("scene");
        Assert.Equal(BoardScenes.Picture, scene.GetProperty("scene").GetString());
        // The window fits the screen the tests run on.
        int width = Engine.WindowView.FirstWindowOn(app.Opened().Monitor.Width, app.Opened().Monitor.Height).Width;
        Assert.Equal(width, scene.GetProperty("width").GetInt32());

        // The program counts frames only as commands ask for them: the queries before this ran
        // none, so the reply gives exactly 30.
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
        Assert.Equal(width, png.Width);
        Assert.True(png.DistinctColors() > 4, "the screenshot is blank");

        // An exit code of 0 also shows that the four refusals above did not mark the run as
        // failed.
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void AShotSaysWhenItsFileWasNotWrittenAndAnUnknownCommandIsEchoedShort()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: BoardScenes.Picture);
        File.WriteAllText(dir.PathOf("plain.txt"), "x");
        Directory.CreateDirectory(dir.PathOf("folder.png"));
        // Send's message reads "'command' failed: reason", and the part after the separator is the
        // program's own reason. If the command is accepted, Assert.Throws fails the test. Shots go
        // through here and not through app.Shot, which would create the missing folders and read
        // the file back.
        string refusal(string command) => Assert.Throws<InvalidOperationException>(() => app.Send(command)).Message.Split(" failed: ")[1];

        Assert.Contains("was not written: it is a folder", refusal("shot " + dir.PathOf("folder.png")));
        Assert.Contains("was not written: a screenshot is a PNG file", refusal("shot /dev/null"));
        // The parent of this path is a plain file, so no file can be created under it.
        Assert.Contains("was not written", refusal("shot " + dir.PathOf("plain.txt/inside.png")));
        Assert.Contains("was not written", refusal("shot /proc/facetra-shot.png"));
        // A refused shot must leave its target as it was: no new file, the folder still a folder,
        // the text file's content unchanged.
        Assert.False(File.Exists("/proc/facetra-shot.png"));
        Assert.True(Directory.Exists(dir.PathOf("folder.png")));
        Assert.Equal("x", File.ReadAllText(dir.PathOf("plain.txt")));

        // At 60,000 characters the line is under the length limit, so it is parsed and refused as
        // a command. Only the echo is shortened, to 80 characters and an ellipsis.
        var huge = refusal(new string('z', 60_000));
        Assert.Equal("unknown command '" + new string('z', 80) + "…'", huge);
        Assert.EndsWith("…'", refusal("move 1 " + new string('9', 500) + "x"));
        // A line over 64 KB is dropped whole; commands with words to spare do nothing.
        Assert.Equal("the command is longer than 65536 characters; nothing was done", refusal("resize 200 200 " + new string('9', 3_000_000)));
        Assert.Equal("usage: resize W H", refusal("resize 200 200 junk"));
        Assert.Equal("usage: frames N", refusal("frames 1 2"));
        // Both refused resize lines began with a valid "200 200". Had either been obeyed, the
        // width read after these frames would differ from the first one.
        app.Frames(5);
        int width = app.Opened().Window.Width;
        Assert.Equal(width, app.Query("scene").GetProperty("window").GetProperty("width").GetInt32());

        // The program goes on, and a shot to a good path still writes its file.
        Assert.Equal(width, app.Shot(dir.PathOf("after.png")).Width);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TypedTextWaitingForAFrameAndTheWindowSizeAreBounded()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: BoardScenes.Picture);
        string refusal(string command) => Assert.Throws<InvalidOperationException>(() => app.Send(command)).Message.Split(" failed: ")[1];
        var line = "type " + new string('x', 40_000);

        // The first 40,000 characters wait for a frame. The same line again would make 80,000,
        // over 65,536, and is refused whole. The 25,000 sent next bring the total to 65,000, which
        // fits only if the refused line left nothing behind.
        app.Send(line);
        Assert.Equal("more than 65536 characters would wait for the next frame; nothing was typed (run frames first)", refusal(line));
        app.Send("type " + new string('x', 25_000));
        // A frame takes the text; the next line fits again.
        app.Frames(1);
        app.Send(line);

        // The monitor is the screen the tests run on.
        var (monitor, window) = app.Opened();
        Assert.Equal($"a window of 16384 x 16384 pixels is larger than the monitor's {monitor.Width} x {monitor.Height}; nothing was done", refusal("resize 16384 16384"));
        Assert.StartsWith($"a window of {monitor.Width + 1} x 500 pixels is larger", refusal($"resize {monitor.Width + 1} 500"));
        // Frames pass before the size is read, so a resize carried out in spite of its refusal
        // would show here.
        app.Frames(2);
        Assert.Equal(window.Width, app.Query("scene").GetProperty("window").GetProperty("width").GetInt32());
        // The screen must have room for this size, since a window larger than the monitor is
        // refused.
        app.Send("resize 1200 1000");
        app.Frames(2);
        Assert.Equal(1200, app.Query("scene").GetProperty("window").GetProperty("width").GetInt32());
        Assert.Equal(0, app.Quit());
    }

    // What a mouse can do and no more: a down and an up with no frame between are a click (a quick
    // tap), a press cannot be made outside the window, and the queries list only what is on screen.
    [Fact]
    public void ADownAndAnUpWithNoFrameBetweenClickAndNothingOutsideTheWindowIsTakenOrListed()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: "StageList");
        string refusal(string command) => Assert.Throws<InvalidOperationException>(() => app.Send(command)).Message.Split(" failed: ")[1];
        Assert.True(app.WaitFor(() => app.Shows("Level editor"), 20), "no developer list");
        app.Frames(30);
        var (w, h) = app.Opened().Window;

        // The list runs on below the window: only its rows inside are listed.
        var window = app.Opened().Window;
        // Assert.All passes on an empty list, so the "Easy" row must be found first for the check
        // on every text to mean anything.
        var texts = app.Query("texts").GetProperty("texts").EnumerateArray().ToList();
        Assert.Contains(texts, t => t.GetProperty("text").GetString() == "Easy");
        Assert.All(texts, t =>
        {
            // The y is the middle of the text, and a text partly inside counts as on screen. In a
            // window 960 high, a text 40 high at y 979 has its top at 959 and passes; at y 980 its
            // top is at 960 and it fails.
            float y = t.GetProperty("y").GetSingle(), height = t.GetProperty("h").GetSingle();
            Assert.True(y + height / 2 > 0 && y - height / 2 < window.Height, $"'{t.GetProperty("text").GetString()}' at y {y} is listed outside the window");
        });
        // Only the bottom edge is checked for buttons: the lower bound is so far down the range
        // that a button above the window would pass.
        Assert.All(app.Query("buttons").GetProperty("buttons").EnumerateArray(), b =>
            Assert.InRange(b.GetProperty("y").GetSingle() - b.GetProperty("h").GetSingle() / 2, -1e9f, window.Height));

        Assert.Equal($"(100, {h + 290}) is outside the {w} x {h} window; the pointer did not move", refusal($"move 100 {h + 290}"));
        // Inside means from 0 up to but not including the width or height. So x = w is refused,
        // and -0.5 is not rounded to 0.
        Assert.StartsWith("(-1, 5) is outside", refusal("move -1 5"));
        Assert.StartsWith($"({w}, 5) is outside", refusal($"move {w} 5"));
        Assert.StartsWith($"(5, {h}) is outside", refusal($"move 5 {h}"));
        Assert.StartsWith("(5, -0.5) is outside", refusal("move 5 -0.5"));
        // The last row and column of pixels are the window's own.
        app.Send(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"move {w - 0.5f:0.#} {h - 0.5f:0.#}"));
        app.Send("move 0 0");

        app.Move(ToolScreens.At(app, "Level editor"));
        // Sent one by one because app.Click runs two frames between press and release. The next
        // screen showing is the proof that the click was taken.
        app.Send("down");
        app.Send("up");
        ToolScreens.WaitForScreen(app, "CustomArtListController");

        // Held, the pointer goes past the edge as a mouse drags it; let go there, it presses nothing.
        app.Move(new Vector2(500, 900));
        app.Send("down right");
        // The same move was refused above with no button held.
        app.Send($"move 500 {h + 290}");
        app.Send("up right");
        app.Frames(2);
        // The release left the pointer outside, so a new press is refused until a move brings it
        // back in.
        Assert.Equal($"the pointer at (500, {h + 290}) is outside the {w} x {h} window; nothing was pressed", refusal("down"));
        app.Move(new Vector2(500, 900));
        app.Send("down");
        app.Send("up");
        app.Frames(2);
        Assert.Equal(0, app.Quit());
    }

    [Fact]
    public void TheRunEndsWhenItsDriverGoesAway()
    {
        using var dir = new TempFolder("facetra-control");
        using var app = new ControlledDesktop(dir.PathOf("data"), scene: BoardScenes.Picture);
        // The reply to these frames shows the program was up and answering before its input is
        // closed.
        app.Frames(2);
        Assert.True(app.CloseInput(), "the program kept running without its driver");
    }

    [Fact]
    public void ADriverSilentPastTheIdleLimitEndsTheRunItsInputStillOpen()
    {
        using var dir = new TempFolder("facetra-control");
        var data = dir.PathOf("data");
        Directory.CreateDirectory(data);
        // The setting is in the data folder before the program starts, and sets the limit to one
        // second.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"" + ControlChannel.IdleSetting + "\": 1}");
        using var app = new ControlledDesktop(data, scene: BoardScenes.Picture);
        app.Frames(2);
        // Ended sends nothing and leaves the input open, so silence alone has to end the run. It
        // also waits until both output streams are read to their end, which is why the log can be
        // searched straight after.
        Assert.True(app.Ended(), "the program kept waiting for a silent driver");
        Assert.Contains(app.Log, l => l.Contains("no command came in 1 s", StringComparison.Ordinal));
    }
}
