using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Facetra.Desktop.Control;

/// <summary>
/// Drives the program from standard input for automated runs (<c>--control</c>): one command a
/// line, one reply a line starting with "@ ". The mouse and keys it sets go through the same
/// mapping as the window's; the game advances a fixed step per frame on a clock of its own, so a
/// run does the same on a fast and a slow machine. Between commands the loop waits, at most
/// <see cref="IdleSetting"/> seconds: a driver silent that long is taken as gone and the run ends.
/// </summary>
/// <remarks>
/// Commands: <c>move X Y</c> (window pixels from the top left; a place outside the window is
/// refused unless a button is held, as a mouse drags past the edge), <c>down|up [left|right|middle]</c>
/// (a press with the pointer outside the window is refused),
/// <c>wheel N</c>, <c>key NAME down|up</c> (a down and an up with no frame between are a key press,
/// as a down and an up of a button are a click), <c>type TEXT</c>, <c>drop PATH</c>, <c>frames N</c>
/// (replies once N frames have run), <c>shot PATH</c> (runs one frame and writes it as PNG; the
/// reply says whether the file was written),
/// <c>query NAME</c> (replies "@ json {...}", see <see cref="ControlQueries"/>), <c>resize W H</c>
/// (asks the window for that size, at most the monitor's; the game's view shows scaled and centred
/// in it), <c>quit</c>. Text typed before a frame reads it is bounded (<see cref="MaxTypedText"/>).
/// Errors reply "@ error MESSAGE" and change nothing: an unknown command, one with too few or
/// too many words, and a line over <see cref="ControlLineReader.MaxLength"/> characters (read to
/// its end and dropped). A reply echoes at most 80 characters of a command.
/// </remarks>
public sealed class ControlChannel
{
    /// <summary>Seconds of game time per frame.</summary>
    public const float Step = 1f / 60f;

    /// <summary>The most characters typed and waiting for the next frame: more is refused until frames run.</summary>
    public const int MaxTypedText = ControlLineReader.MaxLength;

    /// <summary>The largest window side <c>resize</c> asks for when the monitor's size is not known.</summary>
    public const int MaxSideWithoutMonitor = 4096;

    /// <summary>The setting of the longest wait for the next command, in seconds.</summary>
    public const string IdleSetting = "control.idleSeconds";

    /// <summary>The longest wait for the next command when the setting gives none.</summary>
    public const int DefaultIdleSeconds = 600;

    private readonly WindowHost window;
    private readonly ScriptedInput input;
    // A null text is the end of the input; an over-long line comes as its flag alone. Bounded, so
    // a driver far ahead of the frames waits on its pipe instead of filling memory.
    private readonly BlockingCollection<(string? Text, bool TooLong)> lines = new(boundedCapacity: 1024);
    private readonly TextWriter output;
    private readonly Func<FrameHost, string, string> answer;
    private int framesLeft;
    private string? replyAfterFrames;
    private string? shotPath;
    private readonly int idleSeconds;
    // Until the first move the pointer is wherever the window found it.
    private bool pointerPlaced;

    public ControlChannel(WindowHost window, ScriptedInput input, TextReader commands, TextWriter output)
        : this(window, input, commands, output, ControlQueries.Answer) { }

    /// <summary>As the public one, with the queries answered by <paramref name="answer"/> (a test's own, that may fail).</summary>
    internal ControlChannel(WindowHost window, ScriptedInput input, TextReader commands, TextWriter output, Func<FrameHost, string, string> answer)
    {
        this.answer = answer;
        this.window = window;
        this.input = input;
        this.output = output;
        // From a second to a day: a wait's limit must stay within what the collection takes.
        idleSeconds = Math.Clamp(Settings.GetInt(IdleSetting, DefaultIdleSeconds), 1, 86400);
        var reader = new Thread(() =>
        {
            try
            {
                var bounded = new ControlLineReader(commands);
                for (string? line; (line = bounded.ReadLine(out var tooLong)) != null;) lines.Add((line, tooLong));
            }
            // A broken pipe ends the commands as their end does.
            catch (IOException) { }
            lines.Add((null, false));
        })
        { IsBackground = true, Name = "control input" };
        reader.Start();
        window.FrameStarting += onFrameStarting;
    }

    private void onFrameStarting()
    {
        if (framesLeft > 0 && --framesLeft > 0) return;
        if (shotPath != null)
        {
            // The frame has been drawn: say whether its file was written.
            var error = window.CaptureError;
            reply(error == "" ? "ok " + shotPath : $"error {Cut(shotPath)} was not written: {error ?? "the frame was not drawn"}");
            shotPath = null;
        }
        else if (replyAfterFrames != null)
        {
            reply(replyAfterFrames);
            replyAfterFrames = null;
        }
        // Commands run between frames until one asks for frames to pass.
        while (framesLeft == 0)
        {
            if (!lines.TryTake(out var next, TimeSpan.FromSeconds(idleSeconds)))
            {
                // A driver that hung with its pipe open would otherwise leave the window up for ever.
                Log.Error($"[Control] no command came in {idleSeconds.ToString(CultureInfo.InvariantCulture)} s: the run ends as without its driver");
                window.Host.RequestQuit();
                return;
            }
            var (line, tooLong) = next;
            if (tooLong)
            {
                reply($"error the command is longer than {ControlLineReader.MaxLength} characters; nothing was done");
                continue;
            }
            if (line == null)
            {
                // The driver went away: nobody is left to read or close the window.
                window.Host.RequestQuit();
                return;
            }
            if (string.IsNullOrWhiteSpace(line)) continue;
            try { run(ControlCommand.Parse(line)); }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException or IOException)
            {
                reply("error " + e.Message.ReplaceLineEndings(" "));
            }
            if (window.Host.QuitRequested) return;
        }
    }

    private void run(ControlCommand command)
    {
        var (verb, args, rest) = command;
        switch (verb)
        {
            case "move":
                var screen = window.Host.Screen;
                var to = new Vector2(number(args[0]), number(args[1]));
                // A mouse leaves the window only while a button holds it there (a drag past the edge).
                if (!inWindow(to) && !anyButtonHeld())
                    throw new ArgumentException($"{place(to)} is outside the {screen.Window.WindowWidth} x {screen.Window.WindowHeight} window; the pointer did not move");
                var at = screen.Window.ToView(to);
                input.MoveMouse(at.X, screen.Height - at.Y);
                pointerPlaced = true;
                reply("ok");
                break;
            case "down":
            case "up":
                var button = args.Length == 0 ? MouseButton.Left : parse<MouseButton>(args[0]);
                // A drag past the edge leaves the pointer outside the window once let go.
                var pointer = ToWindow(input.MousePosition, window.Host.Screen);
                if (verb == "down" && pointerPlaced && !inWindow(pointer))
                    throw new ArgumentException($"the pointer at {place(pointer)} is outside the {window.Host.Screen.Window.WindowWidth} x {window.Host.Screen.Window.WindowHeight} window; nothing was pressed");
                input.SetButton(button, verb == "down");
                reply("ok");
                break;
            case "wheel":
                input.ScrollWheel(number(args[0]));
                reply("ok");
                break;
            case "key":
                var key = parse<Key>(args[0]);
                if (args[1] == "down") input.KeyDown(key);
                else if (args[1] == "up") input.KeyUp(key);
                else throw new ArgumentException("key NAME down|up");
                reply("ok");
                break;
            case "type":
                // Every line would otherwise pile up until a frame reads it.
                if (input.TypedLength + (long)rest.Length > MaxTypedText)
                    throw new ArgumentException($"more than {MaxTypedText} characters would wait for the next frame; nothing was typed (run frames first)");
                input.Type(rest);
                reply("ok");
                break;
            case "drop":
                input.DropFiles(rest);
                reply("ok");
                break;
            case "frames":
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    throw new ArgumentException("frames needs a positive whole number");
                framesLeft = n;
                replyAfterFrames = "ok frame=" + (window.FramesRun + n).ToString(CultureInfo.InvariantCulture);
                break;
            case "shot":
                var shot = Path.GetFullPath(rest);
                window.CaptureNextFrame(shot);
                framesLeft = 1;
                shotPath = shot;
                break;
            case "query":
                string json;
                // A query only looks: whatever state the game is in, it never ends the program.
                try { json = answer(window.Host, args[0]); }
                catch (Exception e) when (e is not (ArgumentException or OutOfMemoryException))
                {
                    Log.Exception(e, "[Control] the query " + Cut(args[0]));
                    throw new InvalidOperationException("the query " + Cut(args[0]) + " failed: " + e.Message);
                }
                reply("json " + json);
                break;
            case "resize":
                int width = size(args[0]), height = size(args[1]);
                // A window past the monitor only costs memory: its frames and screenshots grow with it.
                var monitor = window.MonitorSize;
                var (maxWidth, maxHeight) = monitor ?? (MaxSideWithoutMonitor, MaxSideWithoutMonitor);
                if (width > maxWidth || height > maxHeight)
                    throw new ArgumentException($"a window of {width} x {height} pixels is larger than {(monitor == null ? "the largest without a known monitor," : "the monitor's")} {maxWidth} x {maxHeight}; nothing was done");
                window.ResizeWindow(width, height);
                reply("ok");
                break;
            case "close":
                // As the window's close button: the scene may ask first.
                reply("ok");
                window.Host.RequestClose();
                break;
            case "quit":
                reply("ok");
                window.Host.RequestQuit();
                break;
            default:
                throw new ArgumentException($"unknown command '{Cut(verb)}'");
        }
    }

    private bool inWindow(Vector2 at)
    {
        var view = window.Host.Screen.Window;
        return at.X >= 0 && at.Y >= 0 && at.X < view.WindowWidth && at.Y < view.WindowHeight;
    }

    private bool anyButtonHeld() =>
        input.IsHeld(MouseButton.Left) || input.IsHeld(MouseButton.Right) || input.IsHeld(MouseButton.Middle);

    private static string place(Vector2 at) => string.Create(CultureInfo.InvariantCulture, $"({at.X:0.##}, {at.Y:0.##})");

    private void reply(string text)
    {
        output.WriteLine("@ " + text);
        output.Flush();
    }

    private static float number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ArgumentException($"not a number: '{Cut(s)}'");

    private static int size(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v is >= 100 and <= 16384
            ? v : throw new ArgumentException($"not a window size from 100 to 16384 pixels: '{Cut(s)}'");

    private static T parse<T>(string s) where T : struct, Enum =>
        Enum.TryParse<T>(s, ignoreCase: true, out var v) && Enum.IsDefined(v) ? v : throw new ArgumentException($"unknown {typeof(T).Name} '{Cut(s)}'");

    /// <summary>What a reply echoes of a command: its first 80 characters, so a huge line gets a short answer.</summary>
    internal static string Cut(string text) => text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>Converts a screen position (y up) to the window's (pixels from the top left), through the view's place in the window.</summary>
    public static Vector2 ToWindow(Vector2 screen, ScreenInfo info) => info.Window.ToWindow(new Vector2(screen.X, info.Height - screen.Y));
}
