using System.Diagnostics;
using System.Net;

namespace Facetra.CloudServer;

/// <summary>
/// Wrong admin passwords, counted per client address as a bucket of guesses: each address may be
/// wrong a few times, then gets one more guess per period. A slowed address's requests are refused
/// without their password being looked at, so guessing faster gains nothing. (The framework's
/// partitioned token bucket refills on its own 100 ms beat, whatever its period, so it is not used.)
/// </summary>
internal sealed class GuessLimit(int guesses, TimeSpan period)
{
    /// <summary>Past this many addresses, those whose bucket is full again are forgotten.</summary>
    private const int Remembered = 4096;

    private readonly Dictionary<IPAddress, Bucket> buckets = new();

    private sealed class Bucket
    {
        public int Left;
        public long Since;
    }

    public TimeSpan Period => period;

    /// <summary>Whether the address has no guess left just now.</summary>
    public bool Slowed(IPAddress? address)
    {
        lock (buckets) return buckets.TryGetValue(key(address), out var b) && refill(b, Stopwatch.GetTimestamp()) == 0;
    }

    /// <summary>Spends one of the address's guesses on a wrong password.</summary>
    public void Wrong(IPAddress? address)
    {
        long now = Stopwatch.GetTimestamp();
        lock (buckets)
        {
            var k = key(address);
            if (!buckets.TryGetValue(k, out var b))
            {
                if (buckets.Count >= Remembered) forgetFull(now);
                b = new Bucket { Left = guesses, Since = now };
                buckets[k] = b;
            }
            if (refill(b, now) > 0) b.Left--;
        }
    }

    // Whole periods since the bucket's last guess came back each bring one more, up to the most it holds.
    private int refill(Bucket b, long now)
    {
        long periods = (long)(Stopwatch.GetElapsedTime(b.Since, now) / period);
        if (b.Left >= guesses) b.Since = now;
        else if (periods > 0)
        {
            b.Left = (int)Math.Min(guesses, b.Left + periods);
            b.Since = b.Left >= guesses ? now : b.Since + (long)(periods * period.TotalSeconds * Stopwatch.Frequency);
        }
        return b.Left;
    }

    private void forgetFull(long now)
    {
        foreach (var (k, b) in buckets.ToList())
            if (refill(b, now) >= guesses) buckets.Remove(k);
    }

    // One address however it came: an IPv4 peer on a dual-stack socket is the same peer.
    private static IPAddress key(IPAddress? address) =>
        address == null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
