/*
 * Checks which level, message and stack a logged entry keeps, and how its level is marked in the
 * log file. One test reads entries from a LogCapture, the other reads back a file written in a
 * temporary folder.
 */
using TestSupport;

namespace Engine.Tests.Platform;

public class LogEntryTests
{
    /// <summary>
    /// Really throws, since the runtime fills in StackTrace only on a throw; a merely constructed
    /// exception would have null there.
    /// </summary>
    private static InvalidOperationException thrown()
    {
        try { throw new InvalidOperationException("broken"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void AnExceptionsEntryCarriesItsLevelAndTheStackWhereItWasThrown()
    {
        using var log = new LogCapture();
        var e = thrown();
        Log.Exception(e, "saving");
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.Equal(e.StackTrace, entry.StackTrace);
        Assert.Contains(nameof(thrown), entry.StackTrace);
        Assert.StartsWith("saving: System.InvalidOperationException: broken", entry.Message);
        // The entry's level is Exception, yet asking for Error messages must find it too.
        Assert.Contains("saving", log.Messages(LogLevel.Error).Single());
    }

    [Theory]
    [InlineData(LogLevel.Info, "")]
    [InlineData(LogLevel.Warning, "[warning] ")]
    [InlineData(LogLevel.Error, "[error] ")]
    [InlineData(LogLevel.Assert, "[error] ")]
    [InlineData(LogLevel.Exception, "[error] ")]
    public void TheLogFileMarksEveryErrorLevelAsAnError(LogLevel level, string prefix)
    {
        using var t = new TempFolder();
        string marker = "entry-" + Guid.NewGuid().ToString("N");
        using (var file = new LogFile(t.Path)) Log.Write(level, marker);
        var line = Assert.Single(File.ReadAllLines(t.PathOf(LogFile.FileName)), l => l.Contains(marker));
        Assert.EndsWith(" " + prefix + marker, line);
    }
}
