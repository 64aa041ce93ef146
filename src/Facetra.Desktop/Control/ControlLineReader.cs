using System.Text;

namespace Facetra.Desktop.Control;

/// <summary>
/// Reads command lines of at most <see cref="MaxLength"/> characters. A longer line is read to
/// its end and dropped as it goes, so a driver sending an endless line costs no memory.
/// </summary>
internal sealed class ControlLineReader(TextReader reader, int maxLength = ControlLineReader.MaxLength)
{
    /// <summary>The longest command line taken, in characters; every command is far shorter.</summary>
    public const int MaxLength = 64 * 1024;

    private readonly char[] buffer = new char[4096];
    private readonly StringBuilder line = new();
    private int start, end;

    /// <summary>The next line without its line break, null at the end of the input; a line over the limit gives "" with <paramref name="tooLong"/> set.</summary>
    public string? ReadLine(out bool tooLong)
    {
        tooLong = false;
        line.Clear();
        bool any = false;
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = Math.Max(0, reader.Read(buffer, 0, buffer.Length));
                if (end == 0) return any ? finish(tooLong) : null;
            }
            any = true;
            int nl = Array.IndexOf(buffer, '\n', start, end - start);
            int stop = nl < 0 ? end : nl;
            if (!tooLong)
            {
                if (line.Length + (stop - start) > maxLength)
                {
                    tooLong = true;
                    line.Clear();
                }
                else line.Append(buffer, start, stop - start);
            }
            start = nl < 0 ? end : nl + 1;
            if (nl >= 0) return finish(tooLong);
        }
    }

    private string finish(bool tooLong)
    {
        if (tooLong) return "";
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.ToString();
    }
}
