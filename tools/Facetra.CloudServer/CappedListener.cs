using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Facetra.CloudServer;

/// <summary>
/// The socket transport with a cap on the connections it holds. A connection past the cap is closed
/// in the accept loop itself, before the next is accepted: closed asynchronously, a burst of them
/// would take descriptors faster than they are given back and run the process out of them.
/// </summary>
internal sealed class CappedListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, int cap)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    private readonly SocketTransportFactory sockets = new(options, loggers);
    // A flood of them is counted, not written a line each.
    private readonly LogTally refusals = new(loggers.CreateLogger("Facetra.CloudServer"), TimeSpan.FromSeconds(30), "connections past the cap closed");

    public void Dispose() => refusals.Dispose();

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new CappedListener(await sockets.BindAsync(endpoint, cancellationToken), cap, refusals);

    public bool CanBind(EndPoint endpoint) => sockets.CanBind(endpoint);

    private sealed class CappedListener(IConnectionListener inner, int cap, LogTally refusals) : IConnectionListener
    {
        private int open;

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken);
                if (connection == null) return null;
                if (Interlocked.Increment(ref open) <= cap)
                {
                    connection.ConnectionClosed.Register(() => Interlocked.Decrement(ref open));
                    return connection;
                }
                Interlocked.Decrement(ref open);
                connection.Abort();
                await connection.DisposeAsync();
                refusals.Add(l => l.LogWarning("a connection past the cap of {Cap} was closed (--max-connections)", cap));
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
