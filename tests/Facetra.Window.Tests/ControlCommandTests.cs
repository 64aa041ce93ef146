/*
 * Checks the two steps a command line goes through before anything acts on it: ControlLineReader
 * takes lines from a stream and limits their length, and ControlCommand.Parse splits a line into
 * verb, words and rest or throws. Both run on plain strings and readers, so no program or display
 * is needed. EndlessLine feeds the reader lines far too long to build as a string.
 */
using Facetra.Desktop.Control;

namespace Facetra.Window.Tests;

/// <summary>Command lines as the control channel splits and bounds them, without a window.</summary>
public class ControlCommandTests
{
    /// <summary>
    /// Verbs are matched by case, and a path of blanks only counts as missing.
    /// </summary>
    [Theory]
    [InlineData("resize 540 960 junk", "usage: resize W H")]
    [InlineData("resize 540", "usage: resize W H")]
    [InlineData("move 1 2 3", "usage: move X Y")]
    [InlineData("move", "usage: move X Y")]
    [InlineData("frames 1 2", "usage: frames N")]
    [InlineData("frames", "usage: frames N")]
    [InlineData("wheel 1 1", "usage: wheel N")]
    [InlineData("key a down now", "usage: key NAME down|up")]
    [InlineData("key a", "usage: key NAME down|up")]
    [InlineData("down left right", "usage: down [left|right|middle]")]
    [InlineData("up left 1", "usage: up [left|right|middle]")]
    [InlineData("query scene texts", "usage: query NAME")]
    [InlineData("quit now", "usage: quit")]
    [InlineData("drop", "usage: drop PATH")]
    [InlineData("shot  ", "usage: shot PATH")]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("MOVE 1 2", "unknown command 'MOVE'")]
    public void ACommandWithAnUnknownVerbOrTheWrongNumberOfWordsIsRefused(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => ControlCommand.Parse(line));
        // The text is compared whole, so the exception must carry no parameter name, which .NET
        // would append to the message.
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Rest keeps the spacing between words and drops the blanks around them: "  move   1  2 "
    /// gives two words and the rest "1  2". That lets a path with a space survive, though it counts
    /// as two words.
    /// </summary>
    [Theory]
    [InlineData("resize 540 960", "resize", 2, "540 960")]
    [InlineData("  move   1  2 ", "move", 2, "1  2")]
    [InlineData("down", "down", 0, "")]
    [InlineData("up middle", "up", 1, "middle")]
    [InlineData("type two words", "type", 2, "two words")]
    [InlineData("type", "type", 0, "")]
    [InlineData("shot /tmp/a b.png", "shot", 2, "/tmp/a b.png")]
    [InlineData("quit", "quit", 0, "")]
    [InlineData("close", "close", 0, "")]
    public void AWellFormedCommandKeepsItsWordsAndTheRestOfItsLine(string line, string verb, int words, string rest)
    {
        var c = ControlCommand.Parse(line);
        Assert.Equal(verb, c.Verb);
        Assert.Equal(words, c.Args.Length);
        Assert.Equal(rest, c.Rest);
    }

    /// <summary>A line of <paramref name="length"/> characters that is never held whole: made as it is read.</summary>
    private sealed class EndlessLine(long length, string after) : TextReader
    {
        /// <summary>
        /// Counts the 'z' still to give; 0 means the line break is due, -1 that it has been given.
        /// </summary>
        private long left = length;
        private int afterAt;

        /// <summary>
        /// Fills the buffer across the line's end. With 5 'z' and a count of 4, the first call
        /// gives "zzzz", the second 'z', the line break and the first two characters of the next
        /// line. Returns 0 once all is given, which ends the stream.
        /// </summary>
        public override int Read(char[] buffer, int index, int count)
        {
            int n = 0;
            for (; n < count && left > 0; n++, left--) buffer[index + n] = 'z';
            if (left == 0 && n < count && afterAt == 0)
            {
                buffer[index + n++] = '\n';
                left = -1;
            }
            for (; n < count && left < 0 && afterAt < after.Length; n++) buffer[index + n] = after[afterAt++];
            return n;
        }
    }

    /// <summary>
    /// The lengths are the limit itself, which still passes, one over it, and 629,145,600
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(ControlLineReader.MaxLength, false)]
    [InlineData(ControlLineReader.MaxLength + 1L, true)]
    [InlineData(600L << 20, true)]
    public void ALineOverTheLimitIsDroppedAsItIsReadAndTheNextLineStillComes(long length, bool tooLong)
    {
        var reader = new ControlLineReader(new EndlessLine(length, "frames 1\r\nquit"));
        var first = reader.ReadLine(out var over);
        Assert.Equal(tooLong, over);
        // A dropped line comes back empty and not null, because null means the end of the input.
        Assert.Equal(tooLong ? 0 : length, first!.Length);
        Assert.Equal("frames 1", reader.ReadLine(out over));
        Assert.False(over);
        // The last line has no line break and still counts as a line.
        Assert.Equal("quit", reader.ReadLine(out _));
        Assert.Null(reader.ReadLine(out _));
    }
}
