using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Facetra.CloudServer;

/// <summary>
/// The socket transport with a cap on the connections it holds, and on those one peer holds (a
/// <see cref="ConnectionShares.PeerShare"/>th of the cap, so another peer always finds room). A
/// connection past either is closed in the accept loop itself, before the next is accepted: closed
/// asynchronously, a burst of them would take descriptors faster than they are given back and run the
/// process out of them.
/// </summary>
internal sealed class CappedListenerFactory(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, int cap)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    private readonly SocketTransportFactory sockets = new(options, loggers);
    // A flood of them is counted, not written a line each.
    private readonly LogTally refusals = new(loggers.CreateLogger("Facetra.CloudServer"), TimeSpan.FromSeconds(30), "connections past the cap closed");
    private readonly LogTally peerRefusals = new(loggers.CreateLogger("Facetra.CloudServer"), TimeSpan.FromSeconds(30),
        "connections past one address's share closed");

    public void Dispose()
    {
        refusals.Dispose();
        peerRefusals.Dispose();
    }

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new CappedListener(await sockets.BindAsync(endpoint, cancellationToken), new ConnectionShares(cap), refusals, peerRefusals);

    public bool CanBind(EndPoint endpoint) => sockets.CanBind(endpoint);

    private sealed class CappedListener(IConnectionListener inner, ConnectionShares shares, LogTally refusals, LogTally peerRefusals) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken);
                if (connection == null) return null;
                var peer = (connection.RemoteEndPoint as IPEndPoint)?.Address;
                var opened = shares.TryOpen(peer);
                if (opened == ConnectionShares.Opening.Opened)
                {
                    connection.ConnectionClosed.Register(() => shares.Close(peer));
                    return connection;
                }
                connection.Abort();
                await connection.DisposeAsync();
                if (opened == ConnectionShares.Opening.PastTheCap)
                    refusals.Add(l => l.LogWarning("a connection past the cap of {Cap} was closed (--max-connections)", shares.Cap));
                else
                    peerRefusals.Add(l => l.LogWarning("a connection from {Peer} past one address's share of {Share} connections was closed",
                        PeerAddress.Of(peer), shares.PeerLimit));
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

/// <summary>The connections held, in all and per peer (<see cref="PeerAddress"/>), against the cap and each peer's share of it.</summary>
internal sealed class ConnectionShares(int cap)
{
    /// <summary>One peer holds at most this part of the cap.</summary>
    public const int PeerShare = 2;

    public enum Opening { Opened, PastTheCap, PastThePeersShare }

    private readonly Dictionary<IPAddress, int> byPeer = new();
    private int open;

    public int Cap => cap;

    public int PeerLimit => Math.Max(1, cap / PeerShare);

    public Opening TryOpen(IPAddress? address)
    {
        var key = PeerAddress.Of(address);
        lock (byPeer)
        {
            if (open >= cap) return Opening.PastTheCap;
            int held = byPeer.GetValueOrDefault(key);
            if (held >= PeerLimit) return Opening.PastThePeersShare;
            byPeer[key] = held + 1;
            open++;
            return Opening.Opened;
        }
    }

    public void Close(IPAddress? address)
    {
        var key = PeerAddress.Of(address);
        lock (byPeer)
        {
            open--;
            if (byPeer.TryGetValue(key, out var held) && held > 1) byPeer[key] = held - 1;
            else byPeer.Remove(key);
        }
    }

    /// <summary>What the peer holds just now.</summary>
    public int HeldBy(IPAddress? address)
    {
        lock (byPeer) return byPeer.GetValueOrDefault(PeerAddress.Of(address));
    }
}
