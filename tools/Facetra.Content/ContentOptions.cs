/*
 * Turns the argument list into a read-only set of options, or throws ArgumentException with a
 * message fit to show the user. Parse takes an optional leading command, then reads the options
 * from left to right, and a repeated option keeps its last value. Options not given stay null or
 * false, leaving the defaults for paths to the caller.
 */
namespace Facetra.Content;

/// <summary>The content tool's command line: a command, then its options.</summary>
public sealed class ContentOptions
{
    public const string Usage =
        "usage: dotnet run --project tools/Facetra.Content -- [build|check] [options]\n" +
        "  build               write the arts, tables and dioramas, check them, draw the contact sheet (the default)\n" +
        "  check               check the packaged content only\n" +
        "  --resources DIR     the packaged resources folder (default src/Facetra/Resources)\n" +
        "  --sheet FILE        where build draws the contact sheet (default artifacts/content/contact-sheet.png)\n" +
        "  --only A,B          build draws only the pictures whose label holds A or B, large\n" +
        "  --help              show this text\n" +
        "  --version           show the tool's version";

    public string Command { get; private init; } = "build";
    public string? Resources { get; private init; }
    public string? Sheet { get; private init; }
    public string[]? Only { get; private init; }
    public bool Help { get; private init; }
    public bool Version { get; private init; }

    /// <summary>Throws <see cref="ArgumentException"/> naming the command or option it does not take.</summary>
    public static ContentOptions Parse(IReadOnlyList<string> args)
    {
        string command = "build";
        string? resources = null, sheet = null;
        string[]? only = null;
        bool help = false, version = false;
        int i = 0;
        // A first argument that starts with a dash is left for the option loop, so "--only A"
        // alone still means build.
        if (args.Count > 0 && !args[0].StartsWith('-'))
        {
            command = args[0];
            if (command is not ("build" or "check")) throw new ArgumentException($"unknown command '{command}'");
            i = 1;
        }
        for (; i < args.Count; i++)
        {
            string name = args[i];
            // Moves i onto the value so that the loop does not read it again as an option. Only a
            // leading "--" is refused: "--sheet -x.png" is accepted, "--sheet --help" throws.
            string nextValue() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--resources": resources = nextValue(); break;
                // Under check the guard fails and the option falls through to the default case,
                // which reports it as unknown for that command.
                case "--sheet" when command == "build": sheet = nextValue(); break;
                case "--only" when command == "build":
                    // Empty parts are dropped: "A,,B" gives two labels, and "," gives an empty
                    // array rather than null.
                    only = nextValue().Split(',', StringSplitOptions.RemoveEmptyEntries);
                    break;
                case "-h": case "--help": help = true; break;
                case "--version": version = true; break;
                default:
                    throw new ArgumentException(name.StartsWith('-')
                        ? $"unknown option '{name}' for {command}"
                        : $"unexpected argument '{name}'");
            }
        }
        return new ContentOptions { Command = command, Resources = resources, Sheet = sheet, Only = only, Help = help, Version = version };
    }
}
