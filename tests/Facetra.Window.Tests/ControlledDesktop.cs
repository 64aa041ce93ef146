using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Facetra.Window.Tests;

/// <summary>
/// The desktop program started with <c>--control</c>: the test moves the mouse, presses keys, lets
/// frames pass, takes screenshots and reads what is on screen, through the program's standard
/// input. Positions are window pixels from the top left. Lines the program logs are kept.
/// </summary>
public sealed class ControlledDesktop : IDisposable
{
    private readonly Process process;
    private readonly Queue<string> replies = new();
    private readonly List<string> log = new();
    private readonly object gate = new();
    // Standard output and error, until each reader has seen its end.
    private int streamsOpen = 2;
    // Lines the program wrote, replies too: it is working while they come.
    private long linesRead;

    private readonly bool shots;
    private readonly string dataDir;

    /// <summary>Starts the program; with <c>shots: false</c> for a run that takes no screenshot, without multisampling.</summary>
    public ControlledDesktop(string dataDir, string? scene = null, bool shots = true)
    {
        DesktopRun.RequireDisplay();
        this.shots = shots;
        this.dataDir = dataDir;
        if (!shots) DesktopRun.WithoutMultisampling(dataDir);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DesktopRun.ProgramPath);
        psi.ArgumentList.Add("--control");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        if (scene != null)
        {
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(scene);
        }
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => received(e.Data, isError: false);
        process.ErrorDataReceived += (_, e) => received(e.Data, isError: true);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Every line the program wrote but the replies, in order.</summary>
    public IReadOnlyList<string> Log
    {
        get { lock (gate) return log.ToList(); }
    }

    public int Frame { get; private set; }

    /// <summary>
    /// The monitor's size and the window's first size, as the program logged them when its window
    /// opened: the window follows the screen the tests run on.
    /// </summary>
    public ((int Width, int Height) Monitor, (int Width, int Height) Window) Opened() => opened ??= readOpened();

    private ((int Width, int Height) Monitor, (int Width, int Height) Window)? opened;

    /// <summary>
    /// A place of the reference window (<see cref="PngImage.ReferenceWidth"/> wide) in this window's
    /// pixels: the view is a uniform scale of that layout, so a place the layout puts there is here.
    /// </summary>
    public Vector2 InWindow(Vector2 reference) => reference * (Opened().Window.Width / (float)PngImage.ReferenceWidth);

    /// <summary>A length or a coordinate of the reference window in this window's pixels.</summary>
    public float InWindow(float reference) => reference * (Opened().Window.Width / (float)PngImage.ReferenceWidth);

    private ((int Width, int Height) Monitor, (int Width, int Height) Window) readOpened()
    {
        Query("scene");
        var line = File.ReadAllLines(Path.Combine(dataDir, "facetra.log")).FirstOrDefault(l => l.Contains("Window open: ", StringComparison.Ordinal));
        Assert.True(line != null, "the log says no window opened");
        var m = System.Text.RegularExpressions.Regex.Match(line, @"Window open: (\d+)x(\d+) on a (\d+)x(\d+) monitor");
        Assert.True(m.Success, line);
        int n(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return ((n(3), n(4)), (n(1), n(2)));
    }

    /// <summary>The least time on the wall clock <see cref="WaitFor"/> gives a condition that does not hold yet.</summary>
    public static readonly TimeSpan WallClockFloor = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Sends one command and returns its reply (without "@ "); an error reply throws. The reply is
    /// waited for while the program works (a start on a loaded machine takes many seconds before
    /// its first reply, and frames take their time), see <see cref="ProgramProgress"/>.
    /// </summary>
    public string Send(string command)
    {
        process.StandardInput.WriteLine(command);
        process.StandardInput.Flush();
        lock (gate)
        {
            var why = ProgramProgress.WaitWhileWorking(process, wait =>
            {
                if (replies.Count == 0 && !process.HasExited) Monitor.Wait(gate, wait);
                if (replies.Count == 0 && process.HasExited)
                    throw new InvalidOperationException($"the program ended (exit {process.ExitCode}) before answering '{command}':\n{tail()}");
                return replies.Count > 0;
            }, ProgramProgress.Ceiling(framesOf(command)), lines);
            if (why != null) throw new TimeoutException($"no answer to '{command}': the program {why}:\n{tail()}");
            var reply = replies.Dequeue();
            if (reply.StartsWith("error ", StringComparison.Ordinal))
                throw new InvalidOperationException($"'{command}' failed: {reply[6..]}");
            return reply;
        }
    }

    // The frames a command asks for: a shot draws one.
    private static int framesOf(string command)
    {
        var words = command.Split(' ');
        if (words[0] == "shot") return 1;
        return words.Length == 2 && words[0] == "frames" && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    public void Frames(int n)
    {
        var r = Send("frames " + n.ToString(CultureInfo.InvariantCulture));
        Frame = int.Parse(r["ok frame=".Length..], CultureInfo.InvariantCulture);
    }

    public void Seconds(float s) => Frames(Math.Max(1, (int)MathF.Ceiling(s * 60)));

    public void Move(Vector2 at) => Send(string.Create(CultureInfo.InvariantCulture, $"move {at.X:0.##} {at.Y:0.##}"));

    public void Click(Vector2 at)
    {
        Move(at);
        Frames(1);
        Send("down");
        Frames(2);
        Send("up");
        Frames(2);
    }

    /// <summary>
    /// A click that may end the program (a question's answer that quits): the frames after it are
    /// not waited for. Whether it then ended by itself (see <see cref="Ended()"/>).
    /// </summary>
    public bool ClickToEnd(Vector2 at)
    {
        Move(at);
        Frames(1);
        Send("down");
        Frames(2);
        Send("up");
        Post("frames " + FramesAfterTheEndingClick.ToString(CultureInfo.InvariantCulture));
        return Ended();
    }

    private const int FramesAfterTheEndingClick = 60;

    /// <summary>A left-button drag in steps of one frame each, ending released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12, string button = "left")
    {
        Move(from);
        Frames(1);
        Send("down " + button);
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        Frames(1);
        Send("up " + button);
        Frames(2);
    }

    public void Key(string name)
    {
        Send($"key {name} down");
        Frames(2);
        Send($"key {name} up");
        Frames(2);
    }

    /// <summary>Draws the next frame into a PNG and reads it back.</summary>
    public PngImage Shot(string path)
    {
        if (!shots) throw new InvalidOperationException("this run was started to take no screenshot: its edges are not multisampled");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Send("shot " + Path.GetFullPath(path));
        Frame++;
        return PngImage.Read(path);
    }

    public JsonElement Query(string name)
    {
        var r = Send("query " + name);
        using var doc = JsonDocument.Parse(r["json ".Length..]);
        return doc.RootElement.Clone();
    }

    /// <summary>The texts on screen now.</summary>
    public List<(string Text, Vector2 At)> Texts() =>
        Query("texts").GetProperty("texts").EnumerateArray()
            .Select(t => (t.GetProperty("text").GetString()!, new Vector2(t.GetProperty("x").GetSingle(), t.GetProperty("y").GetSingle())))
            .ToList();

    public bool Shows(string text) => Texts().Any(t => t.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Lets frames pass until the condition holds; false when it never did within the limit. The
    /// limit is game time and, as well, at least <see cref="WallClockFloor"/> on the wall clock:
    /// work the game does on other threads (loading, files, the development server) runs at the
    /// machine's pace, not the frames', and a loaded machine stretches it well past the seconds
    /// it takes on a quiet one. A condition that holds ends the wait at once.
    /// </summary>
    public bool WaitFor(Func<bool> condition, float maxSeconds, int framesPerTry = 10)
    {
        int tries = Math.Max(1, (int)(maxSeconds * 60 / framesPerTry));
        var wallDeadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(maxSeconds, WallClockFloor.TotalSeconds));
        for (int i = 0; i < tries || DateTime.UtcNow < wallDeadline; i++)
        {
            if (condition()) return true;
            Frames(framesPerTry);
        }
        return condition();
    }

    /// <summary>
    /// Lets frames pass until the condition holds, for what the game's own frames bring about
    /// (a page turning, an animation): game time only, so a false condition costs its frames and
    /// no wait on the wall clock.
    /// </summary>
    public bool WaitForFrames(Func<bool> condition, float maxSeconds, int framesPerTry = 10)
    {
        int tries = Math.Max(1, (int)(maxSeconds * 60 / framesPerTry));
        for (int i = 0; i < tries; i++)
        {
            if (condition()) return true;
            Frames(framesPerTry);
        }
        return condition();
    }

    /// <summary>Quits and waits for the program to end; its exit code.</summary>
    public int Quit()
    {
        if (!process.HasExited)
        {
            try { Send("quit"); }
            catch (InvalidOperationException) { }
            if (ending() is { } why)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(Engine.Blocking.Limit);
                throw new TimeoutException($"the program did not end after 'quit': it {why}:\n{tail()}");
            }
        }
        if (!process.WaitForExit(Engine.Blocking.Limit)) throw new TimeoutException("the program did not end after it was killed");
        return process.ExitCode;
    }

    /// <summary>Sends commands without waiting for their replies (the test means to kill the program while they run).</summary>
    public void Post(params string[] commands)
    {
        foreach (var c in commands) process.StandardInput.WriteLine(c);
        process.StandardInput.Flush();
    }

    /// <summary>Ends the program at once, without warning, as a crash or a power cut would.</summary>
    public void Kill()
    {
        // The program alone, which it is: looking for children first would delay the signal.
        if (!process.HasExited) process.Kill();
        if (!process.WaitForExit(Engine.Blocking.Limit)) throw new TimeoutException("the program did not end after it was killed");
    }

    /// <summary>Whether the program ended by itself within <paramref name="wait"/>, its input still open.</summary>
    public bool Ended(TimeSpan wait) => exited(wait);

    /// <summary>
    /// Whether the program ends by itself, its input still open: waited for while it works (its
    /// last frames and saves on a loaded machine); false once it stopped working without ending.
    /// </summary>
    public bool Ended() => ending() == null;

    /// <summary>Closes the program's standard input; whether it then ended by itself (as <see cref="Ended()"/>).</summary>
    public bool CloseInput()
    {
        process.StandardInput.Close();
        return Ended();
    }

    // Null once the program ended and its output was read to its end; else why it was given up on.
    private string? ending() =>
        ProgramProgress.WaitWhileWorking(process, exited, ProgramProgress.Ceiling(FramesAfterTheEndingClick), lines);

    // The timed wait does not wait for the output readers: both streams are read to their end too,
    // so the program's last lines are in the log.
    private bool exited(TimeSpan wait)
    {
        if (!process.WaitForExit((int)wait.TotalMilliseconds)) return false;
        lock (gate)
        {
            while (streamsOpen > 0)
                if (!Monitor.Wait(gate, wait)) return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            try { process.StandardInput.Close(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            if (!process.WaitForExit(10_000)) process.Kill(entireProcessTree: true);
            // Ended, not just told to: the next start on its data folder finds the folder free.
            process.WaitForExit(Engine.Blocking.Limit);
        }
        process.Dispose();
    }

    private void received(string? line, bool isError)
    {
        lock (gate)
        {
            if (line == null)
            {
                streamsOpen--;
                Monitor.PulseAll(gate);
                return;
            }
            linesRead++;
            if (!isError && line.StartsWith("@ ", StringComparison.Ordinal)) replies.Enqueue(line[2..]);
            else log.Add(line);
            Monitor.PulseAll(gate);
        }
    }

    private long lines()
    {
        lock (gate) return linesRead;
    }

    private string tail()
    {
        lock (gate) return string.Join("\n", log.TakeLast(30));
    }
}
