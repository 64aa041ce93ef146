using System.Net;
using Engine;
using Facetra.CloudServer;

namespace Tools.Tests.CloudServer;

/// <summary>
/// The memory budget's order and shares, taken directly: who waits, who goes, who is refused. What is
/// taken shows at once in what the budget holds; a waiter let go goes on on a thread of the pool.
/// </summary>
public class MemoryBudgetTests
{
    private static readonly IPAddress a = IPAddress.Parse("127.0.0.2"), b = IPAddress.Parse("127.0.0.3"), c = IPAddress.Parse("127.0.0.4");

    private static Task<bool> take(MemoryBudget budget, IPAddress peer, long bytes, CancellationToken cancel = default) =>
        budget.TakeAsync(peer, bytes, cancel).AsTask();

    // Taken, or refused, without waiting.
    private static bool atOnce(Task<bool> t) => t.IsCompletedSuccessfully && Blocking.Run(() => t);

    [Fact]
    public void ALaterTakerNeverOvertakesOneWaitingForRoom()
    {
        var budget = new MemoryBudget(100, 10);
        Assert.True(atOnce(take(budget, a, 50)));
        // b waits for room; c, smaller, would fit beside a, but comes after b.
        var large = take(budget, b, 60);
        var small = take(budget, c, 30);
        Assert.Equal(50, budget.Used);

        budget.Give(a, 50);
        Assert.Equal(90, budget.Used);
        Assert.True(Blocking.Run(() => large));
        Assert.True(Blocking.Run(() => small));
        // One that comes while another waits takes its turn behind it, though it would fit now.
        var late = take(budget, a, 20);
        var later = take(budget, c, 5);
        Assert.Equal(90, budget.Used);
        budget.Give(c, 30);
        Assert.Equal(85, budget.Used);
        Assert.True(Blocking.Run(() => late));
        Assert.True(Blocking.Run(() => later));
    }

    [Fact]
    public void RoomGivenBackGoesToTheOldestWaiterFirstEvenWhenAYoungerOneWouldFit()
    {
        var budget = new MemoryBudget(100, 10);
        Assert.True(atOnce(take(budget, a, 50)));
        Assert.True(atOnce(take(budget, b, 30)));
        var large = take(budget, c, 60);
        var small = take(budget, b, 10);
        // Room for the small one, not yet for the large one: the small one waits behind it.
        budget.Give(b, 30);
        Assert.Equal(50, budget.Used);
        budget.Give(a, 50);
        Assert.Equal(70, budget.Used);
        Assert.True(Blocking.Run(() => large));
        Assert.True(Blocking.Run(() => small));
    }

    [Fact]
    public void OnePeerHoldsAtMostItsShareAndWaitingForItHoldsNoOtherPeerBack()
    {
        var budget = new MemoryBudget(100, 10);
        Assert.True(atOnce(take(budget, a, 40)));
        // Past its share, a waits; b, behind it, fits and goes.
        var more = take(budget, a, 20);
        Assert.True(atOnce(take(budget, b, 30)));
        Assert.Equal(40, budget.UsedBy(a));
        budget.Give(a, 40);
        Assert.Equal(20, budget.UsedBy(a));
        Assert.True(Blocking.Run(() => more));
        // A peer holding nothing takes one taking of any size, up to the whole.
        Assert.True(atOnce(take(new MemoryBudget(100, 10), a, 100)));
    }

    [Fact]
    public void OnePeerHoldsAtMostItsShareOfTheQueue()
    {
        var budget = new MemoryBudget(100, 4);
        Assert.True(atOnce(take(budget, a, 50)));
        var waiting = Enumerable.Range(0, 2).Select(_ => take(budget, a, 10)).ToList();
        Assert.All(waiting, t => Assert.False(t.IsCompleted));
        // Its part of the queue is full; another peer's is not.
        var refused = take(budget, a, 10);
        Assert.True(refused.IsCompletedSuccessfully);
        Assert.False(Blocking.Run(() => refused));
        Assert.True(atOnce(take(budget, b, 50)));
        Assert.False(take(budget, b, 10).IsCompleted);
    }

    [Fact]
    public void AWaiterThatGoesAwayLetsThoseBehindItGo()
    {
        var budget = new MemoryBudget(100, 10);
        Assert.True(atOnce(take(budget, a, 50)));
        using var gone = new CancellationTokenSource();
        var large = take(budget, b, 60, gone.Token);
        var small = take(budget, c, 30);
        Assert.Equal(50, budget.Used);
        gone.Cancel();
        Assert.Equal(80, budget.Used);
        Assert.True(Blocking.Run(() => small));
        Assert.ThrowsAny<OperationCanceledException>(() => Blocking.Run(() => large));
    }

    [Theory]
    [InlineData("127.0.0.9", "::ffff:127.0.0.9", true)]
    [InlineData("2001:db8::1", "2001:db8::2:1", true)]
    [InlineData("2001:db8:0:1::1", "2001:db8:0:2::1", false)]
    public void APeersShareIsItsAddressesTogether(string first, string second, bool onePeer)
    {
        var budget = new MemoryBudget(100, 10);
        Assert.True(atOnce(take(budget, IPAddress.Parse(first), 50)));
        _ = take(budget, IPAddress.Parse(second), 10);
        Assert.Equal(onePeer ? 50 : 10, budget.UsedBy(IPAddress.Parse(second)));
    }
}
