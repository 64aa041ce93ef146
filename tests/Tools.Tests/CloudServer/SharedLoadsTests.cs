using System.Net;
using Engine;
using Facetra.CloudServer;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tools.Tests.CloudServer;

/// <summary>Loads of one table that come together, as the server's copies of it hold them.</summary>
public class SharedLoadsTests
{
    private static readonly IPAddress first = IPAddress.Parse("10.0.0.1"), other = IPAddress.Parse("10.0.0.2");

    [Fact]
    public void ALoadThatJoinedACopyHeldBackByItsFirstPeerIsAnswered()
    {
        // A share of 50; the first peer holds 40 already, so its copy of 30 waits for its own share.
        var budget = new MemoryBudget(100, 10);
        Assert.True(Blocking.Run(() => budget.TakeAsync(first, 40, CancellationToken.None).AsTask()));
        var loads = new SharedLoads(budget, NullLogger.Instance);
        using var sizing = new ManualResetEventSlim();
        using var joined = new ManualResetEventSlim();
        int sized = 0;
        long? size()
        {
            // The first copy's size is read only once the other peer's load has joined it.
            if (Interlocked.Increment(ref sized) == 1)
            {
                sizing.Set();
                joined.Wait(Blocking.Limit);
            }
            return 30;
        }
        Task<List<byte[]>?> read(CancellationToken _) => Task.FromResult<List<byte[]>?>([new byte[19]]);
        using var cancel = new CancellationTokenSource();
        var held = Task.Run(() => loads.LoadAsync(CloudTable.UserArt, first, size, read, cancel.Token));
        Assert.True(sizing.Wait(Blocking.Limit));
        // Called here, it has joined the first peer's copy (which has no rows yet) once it returns.
        var joining = loads.LoadAsync(CloudTable.UserArt, other, size, read, cancel.Token);
        Assert.False(joining.IsCompleted);
        joined.Set();

        var (lease, refusal) = Blocking.Run(() => joining);
        Assert.Equal(SharedLoads.Refusal.None, refusal);
        using (lease) Assert.Single(lease!.Rows);
        // The first peer's load still waits for its share, and goes once that is given back.
        Assert.False(held.IsCompleted);
        budget.Give(first, 40);
        var (mine, _) = Blocking.Run(() => held);
        using (mine) Assert.Single(mine!.Rows);
    }
}
