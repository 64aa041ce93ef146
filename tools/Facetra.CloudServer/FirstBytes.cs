using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Facetra.CloudServer;

/// <summary>
/// A new connection must send its first bytes within a few seconds, else it is closed: a peer that
/// opens connections and says nothing holds none for long. Once bytes come, the framework's own
/// times follow (the headers' time, then the keep-alive time between requests).
/// </summary>
internal static class FirstBytes
{
    public static async Task Within(ConnectionContext connection, ConnectionDelegate next, TimeSpan time, IdleConnections idle)
    {
        var input = connection.Transport.Input;
        // Up to half as long again, at random: connections a burst opened together are not all closed, and
        // opened again, at one moment, flooding the queue of connections waiting to be accepted.
        using (var clock = new CancellationTokenSource(time * (1 + Random.Shared.NextDouble() / 2)))
        {
            try
            {
                var first = await input.ReadAsync(clock.Token);
                // Nothing taken, nothing looked at: the framework reads these bytes as if first.
                input.AdvanceTo(first.Buffer.Start);
            }
            catch (OperationCanceledException) when (clock.IsCancellationRequested)
            {
                idle.Closed((int)time.TotalSeconds);
                connection.Abort(new ConnectionAbortedException("no request within " + time.TotalSeconds + " s"));
                return;
            }
        }
        await next(connection);
    }
}

/// <summary>The count of connections closed for sending nothing, written once the server's log is there.</summary>
internal sealed class IdleConnections : IDisposable
{
    private LogTally? tally;

    public void WriteTo(ILogger log) =>
        tally = new LogTally(log, TimeSpan.FromSeconds(30), "connections that sent nothing closed");

    public void Closed(int seconds) =>
        tally?.Add(l => l.LogWarning("a connection that sent no request within {Seconds} s was closed", seconds));

    public void Dispose() => tally?.Dispose();
}
