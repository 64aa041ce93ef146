/*
 * Turns the program's command-line arguments into one object that its readers cannot change, since
 * the setters are private. Parse walks the list once from left to right, fills the properties and
 * throws ArgumentException at the first argument it cannot accept. A repeated option keeps its
 * last value. Help and Version are only recorded, so the arguments after them are still checked.
 */
using System.Globalization;
using Facetra.Desktop.Developer;
using Facetra.Scenes;

namespace Facetra.Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>The application's name: the window title, the data folder's name and its environment variable's prefix.</summary>
    public const string DefaultApplicationName = "Facetra";

    public string ApplicationName { get; } = DefaultApplicationName;
    /// <summary>
    /// 0 means that no frame count was given; Parse takes only positive numbers, so the two cannot
    /// be confused.
    /// </summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>A scene to start in instead of the start scene (developer screens).</summary>
    public string? Scene { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Commands on standard input drive the run (automated play), see ControlChannel.</summary>
    public bool Control { get; private set; }

    /// <summary>How many frames a run with --screenshot and without --frames takes.</summary>
    public const int ScreenshotFrames = 30;

    /// <summary>
    /// The scene names come from the same two lists that the unknown-scene error prints, so help
    /// and error agree.
    /// </summary>
    public static readonly string Usage =
        "usage: Facetra.Desktop [--data-dir DIR] [--frames N] [--screenshot PATH] [--scene NAME] [--control] [--help] [--version]\n" +
        "  --data-dir DIR     keep saved data in DIR (else $FACETRA_DATA_DIR, else $XDG_DATA_HOME/Facetra)\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot PATH  write the last frame as PNG (with --frames; " + ScreenshotFrames + " frames when not given)\n" +
        "  --scene NAME       start in a scene of the game (" + GameScenes.Names + ") or a developer screen: " + DeveloperScenes.Names + "\n" +
        "  --control          read commands from standard input (automated runs; one frame is 1/60 s of game time)\n" +
        "  --help             show this text\n" +
        "  --version          show the program's version";

    /// <summary>Parses the arguments; throws ArgumentException with a readable message on bad input.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index past the value, so the value is not read as an option: in
            // "--frames 10 --control" i goes from 0 to 1 here, and the loop goes on at 2.
            string nextValue()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--frames":
                    var v = nextValue();
                    // NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" fail,
                    // as does a number too big for int; "0" parses and is refused by the second
                    // test.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                    o.Frames = n;
                    break;
                case "--screenshot": o.ScreenshotPath = nextValue(); break;
                case "--data-dir": o.DataDir = nextValue(); break;
                case "--scene":
                    var scene = nextValue();
                    // Comes before the unknown-scene test, which would otherwise call a planned
                    // scene unknown.
                    if (GameScenes.Knows(scene) && !GameScenes.IsBuilt(scene)) throw new ArgumentException($"the scene '{scene}' is not built yet");
                    if (!GameScenes.IsBuilt(scene) && !DeveloperScenes.Has(scene))
                        throw new ArgumentException($"unknown scene '{scene}' (known: {GameScenes.Names}, {DeveloperScenes.Names})");
                    o.Scene = scene;
                    break;
                case "--control": o.Control = true; break;
                case "-h": case "--help": o.Help = true; break;
                case "--version": o.Version = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        // Waits until all arguments are read, so the order of --screenshot and --frames does not
        // matter: a screenshot alone gives 30 frames, with "--frames 5" it stays 5.
        if (o.ScreenshotPath != null && o.Frames == 0) o.Frames = ScreenshotFrames;
        return o;
    }
}
