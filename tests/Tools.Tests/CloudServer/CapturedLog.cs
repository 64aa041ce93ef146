using Microsoft.Extensions.Logging;

namespace Tools.Tests.CloudServer;

/// <summary>Every line the server logs, at every level, with exceptions written out in full.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            var line = logLevel + " " + category + ": " + formatter(state, exception) + (exception != null ? " " + exception : "");
            // Structured values too, in case one is left out of the message.
            if (state is IEnumerable<KeyValuePair<string, object?>> values)
                line += " {" + string.Join(", ", values.Select(v => v.Key + "=" + v.Value)) + "}";
            lock (owner.lines) owner.lines.Add(line);
        }
    }
}
