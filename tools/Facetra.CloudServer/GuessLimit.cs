namespace Facetra.CloudServer;

/// <summary>
/// Wrong admin passwords, counted as buckets of guesses: each peer (<see cref="PeerAddress"/>) may be
/// wrong a few times, then gets one more guess per period; and all peers together may be wrong only
/// <see cref="AllPeers"/> times as often, so that many addresses do not multiply the rate. A peer
/// that has given the right password in this run is held by its own bucket only, so guessers
/// elsewhere never lock a designer out. A slowed request is refused without its password being
/// looked at, so guessing faster gains nothing. (The
/// framework's partitioned token bucket refills on its own 100 ms beat, whatever its period, so it is
/// not used.)
/// </summary>
internal sealed class GuessLimit
{
    /// <summary>How many peers' worth of guesses all of them together get.</summary>
    public const int AllPeers = 4;

    /// <summary>Past this many peers, those whose bucket is full again are forgotten.</summary>
    private const int Remembered = 4096;

    public enum Slowing { None, ThisPeer, AllPeers }

    private readonly Dictionary<System.Net.IPAddress, Bucket> buckets = new();
    // Peers that gave the right password; the oldest is forgotten past Remembered.
    private readonly HashSet<System.Net.IPAddress> known = new();
    private readonly Queue<System.Net.IPAddress> knownOrder = new();
    private readonly Bucket all;
    private readonly int guesses;
    private readonly TimeProvider time;

    public GuessLimit(int guesses, TimeSpan period, TimeProvider? time = null)
    {
        this.guesses = guesses;
        this.time = time ?? TimeProvider.System;
        Period = period;
        all = new Bucket(guesses * AllPeers, period / AllPeers, this.time.GetTimestamp());
    }

    /// <summary>How often a slowed peer gets one more guess.</summary>
    public TimeSpan Period { get; }

    /// <summary>How often one more guess comes back when all peers together are slowed.</summary>
    public TimeSpan AllPeersPeriod => all.Period;

    private sealed class Bucket(int most, TimeSpan period, long now)
    {
        public int Left = most;
        public long Since = now;
        private readonly int most = most;
        public TimeSpan Period => period;
        public bool Full => Left >= most;

        // Whole periods since the bucket's last guess came back each bring one more, up to the most it holds.
        public int Refill(TimeProvider time, long now)
        {
            long periods = (long)(time.GetElapsedTime(Since, now) / period);
            if (Left >= most) Since = now;
            else if (periods > 0)
            {
                Left = (int)Math.Min(most, Left + periods);
                Since = Left >= most ? now : Since + (long)(periods * period.TotalSeconds * time.TimestampFrequency);
            }
            return Left;
        }
    }

    /// <summary>Whether a guess from the address would be refused unlooked-at just now, and why.</summary>
    public Slowing Slowed(System.Net.IPAddress? address)
    {
        long now = time.GetTimestamp();
        lock (buckets)
        {
            var k = PeerAddress.Of(address);
            if (buckets.TryGetValue(k, out var b) && b.Refill(time, now) == 0) return Slowing.ThisPeer;
            return all.Refill(time, now) == 0 && !known.Contains(k) ? Slowing.AllPeers : Slowing.None;
        }
    }

    /// <summary>Spends one of the address's guesses, and one of all peers', on a wrong password.</summary>
    public void Wrong(System.Net.IPAddress? address)
    {
        long now = time.GetTimestamp();
        lock (buckets)
        {
            var k = PeerAddress.Of(address);
            if (!buckets.TryGetValue(k, out var b))
            {
                if (buckets.Count >= Remembered) forgetFull(now);
                b = new Bucket(guesses, Period, now);
                buckets[k] = b;
            }
            if (b.Refill(time, now) > 0) b.Left--;
            if (all.Refill(time, now) > 0) all.Left--;
        }
    }

    /// <summary>Notes that the address gave the right password: all peers' slowing no longer holds it.</summary>
    public void Right(System.Net.IPAddress? address)
    {
        lock (buckets)
        {
            var k = PeerAddress.Of(address);
            if (!known.Add(k)) return;
            knownOrder.Enqueue(k);
            if (knownOrder.Count > Remembered) known.Remove(knownOrder.Dequeue());
        }
    }

    private void forgetFull(long now)
    {
        foreach (var (k, b) in buckets.ToList())
        {
            b.Refill(time, now);
            if (b.Full) buckets.Remove(k);
        }
    }
}
