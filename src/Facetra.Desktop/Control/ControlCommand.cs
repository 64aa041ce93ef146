namespace Facetra.Desktop.Control;

/// <summary>
/// One command line split into its verb, its words and the text after the verb; a verb nobody
/// knows, or too few or too many words for it, is refused before anything runs.
/// </summary>
internal sealed record ControlCommand(string Verb, string[] Args, string Rest)
{
    /// <summary>Splits and checks a line; throws ArgumentException with the command's usage.</summary>
    public static ControlCommand Parse(string line)
    {
        line = line.Trim();
        var space = line.IndexOf(' ');
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        string[] args = rest.Length == 0 ? [] : rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Texts and paths take the rest of the line, spaces and all.
        var (least, most, usage) = verb switch
        {
            "move" => (2, 2, "move X Y"),
            "down" or "up" => (0, 1, verb + " [left|right|middle]"),
            "wheel" => (1, 1, "wheel N"),
            "key" => (2, 2, "key NAME down|up"),
            "type" => (0, int.MaxValue, "type TEXT"),
            "drop" => (1, int.MaxValue, "drop PATH"),
            "frames" => (1, 1, "frames N"),
            "shot" => (1, int.MaxValue, "shot PATH"),
            "query" => (1, 1, "query NAME"),
            "resize" => (2, 2, "resize W H"),
            "quit" => (0, 0, "quit"),
            "close" => (0, 0, "close"),
            _ => throw new ArgumentException($"unknown command '{ControlChannel.Cut(verb)}'"),
        };
        if (args.Length < least || args.Length > most) throw new ArgumentException("usage: " + usage);
        return new ControlCommand(verb, args, rest);
    }
}
