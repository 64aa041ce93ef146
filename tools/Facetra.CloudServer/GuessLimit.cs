using System.Net;
using System.Threading.RateLimiting;

namespace Facetra.CloudServer;

/// <summary>
/// Wrong admin passwords, counted per client address: each address may be wrong a few times, then
/// gets one more guess per period. A slowed address's requests are refused without their password
/// being looked at, so guessing faster gains nothing.
/// </summary>
internal sealed class GuessLimit : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress> limiter;

    public GuessLimit(int guesses, TimeSpan period)
    {
        Period = period;
        limiter = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = guesses,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = period,
            AutoReplenishment = true,
            QueueLimit = 0,
        }));
    }

    public TimeSpan Period { get; }

    /// <summary>Whether the address has no guess left just now.</summary>
    public bool Slowed(IPAddress? address)
    {
        using var lease = limiter.AttemptAcquire(key(address), 0);
        return !lease.IsAcquired;
    }

    /// <summary>Counts a wrong password from the address.</summary>
    public void Wrong(IPAddress? address) => limiter.AttemptAcquire(key(address), 1).Dispose();

    // One address however it came: an IPv4 peer on a dual-stack socket is the same peer.
    private static IPAddress key(IPAddress? address) =>
        address == null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    public void Dispose() => limiter.Dispose();
}
