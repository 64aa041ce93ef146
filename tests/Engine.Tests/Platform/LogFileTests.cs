/*
 * Runs a LogFile over a stream that fails once it holds bytes, and checks that neither logging nor
 * closing throws. A LogCapture listens alongside, to show that losing the file costs the run no
 * lines.
 */
namespace Engine.Tests.Platform;

public class LogFileTests
{
    /// <summary>A disk that fills up: once the file holds a line, the step it is told to fail at fails.</summary>
    private sealed class FullDiskStream(string failAt) : MemoryStream
    {
        public int Failures;

        private void fail(string step)
        {
            // An empty stream never fails, so with "write" the first write lands and the next one,
            // finding Length above 0, throws.
            if (step != failAt || Length == 0) return;
            // Counted before the throw, so a failure that LogFile swallows still shows in the
            // test.
            Failures++;
            throw new IOException("No space left on device");
        }

        public override void Write(byte[] buffer, int offset, int count) { fail("write"); base.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { fail("write"); base.Write(buffer); }
        public override void Flush() { fail("flush"); base.Flush(); }
        protected override void Dispose(bool disposing) { if (disposing) fail("close"); base.Dispose(disposing); }
    }

    [Theory]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("close")]
    public void ALogFileThatCannotBeWrittenIsGivenUpAndClosingItNeverFails(string failAt)
    {
        using var log = new LogCapture();
        var stream = new FullDiskStream(failAt);
        var file = new LogFile("/full/facetra.log", stream);
        Log.Info("the first line");
        Log.Info("the second line");
        file.Dispose();
        file.Dispose();

        Assert.False(file.Writing);
        Assert.True(stream.Failures > 0, "the stream never failed");
        // The run's own log still hears every line.
        Assert.Contains("the second line", log.Messages(LogLevel.Info));
        // With "close" the failure comes only at Dispose, after both lines, and no warning is
        // required.
        if (failAt != "close")
            Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("/full/facetra.log cannot be written (No space left on device)"));
    }
}
