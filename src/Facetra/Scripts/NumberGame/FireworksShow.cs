using System.Numerics;
using Engine;

namespace Facetra.NumberGame;

/// <summary>
/// The completion's fireworks as motion alone: every <see cref="BurstInterval"/> seconds a burst
/// of sparks opens at the next of a few places; its sparks fly out evenly around it, slow down
/// as they spread, drift upward and fade out over <see cref="SparkLife"/> seconds, then return
/// to a fixed pool. The same steps give the same show, and nothing is allocated after creation.
/// </summary>
public sealed class FireworksShow
{
    public const int SparksPerBurst = 32;
    public const float BurstInterval = 0.45f;
    public const float SparkLife = 1.6f;
    /// <summary>Upward drift of every spark, units per second.</summary>
    public const float Rise = 70f;
    /// <summary>How fast the outward speed dies away, per second.</summary>
    public const float Drag = 2f;
    /// <summary>Outward speeds of the inner and outer ring of a burst, units per second.</summary>
    public const float InnerSpeed = 230f, OuterSpeed = 340f;
    /// <summary>As many sparks as the bursts alive at once can hold; a burst finding none left opens smaller.</summary>
    public const int Capacity = SparksPerBurst * 5;

    private const uint Seed = 0x9E3779B9u;

    private readonly Spark[] sparks = new Spark[Capacity];
    private readonly Vector2[] places;
    private readonly Color[] colours;
    private float untilNextBurst;
    private int bursts;
    private uint random = Seed;

    /// <summary>One spark: where it is, its outward velocity, its age and colour; Burst is the burst's number.</summary>
    public struct Spark
    {
        public bool Alive;
        public int Burst;
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public Color Color;
        /// <summary>Its opacity, from 1 at the burst to 0 at the end of its life.</summary>
        public readonly float Alpha => FireworksShow.Alpha(Age);
    }

    /// <param name="places">Where the bursts open, in turn (a little apart each time round).</param>
    /// <param name="colours">The bursts' colours, in turn.</param>
    public FireworksShow(Vector2[] places, Color[] colours)
    {
        if (places.Length == 0 || colours.Length == 0) throw new ArgumentException("fireworks need places and colours");
        this.places = places;
        this.colours = colours;
    }

    public ReadOnlySpan<Spark> Sparks => sparks;

    /// <summary>Bursts opened since the show began.</summary>
    public int Bursts => bursts;

    /// <summary>A spark's opacity at an age: fading faster toward its end, 0 from its end on.</summary>
    public static float Alpha(float age)
    {
        float t = 1f - age / SparkLife;
        return t <= 0f ? 0f : MathF.Min(1f, t * (2f - t));
    }

    /// <summary>Back to the beginning: no spark in the air, the first burst at the next step.</summary>
    public void Restart()
    {
        Array.Clear(sparks);
        untilNextBurst = 0f;
        bursts = 0;
        random = Seed;
    }

    /// <summary>Moves the show on by dt seconds of the game clock.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        float keep = MathF.Exp(-Drag * dt);
        for (int i = 0; i < sparks.Length; i++)
        {
            ref var s = ref sparks[i];
            if (!s.Alive) continue;
            s.Age += dt;
            if (s.Age >= SparkLife)
            {
                s.Alive = false;
                continue;
            }
            // The outward speed decays exactly over the step: the distance it covers is its integral.
            s.Position += s.Velocity * ((1f - keep) / Drag) + new Vector2(0f, Rise * dt);
            s.Velocity *= keep;
        }
        untilNextBurst -= dt;
        while (untilNextBurst <= 0f)
        {
            burst();
            untilNextBurst += BurstInterval;
        }
    }

    // Evenly spaced directions with the two speeds taking turns: the outward velocities sum to
    // nothing, so a burst's middle only drifts up while its sparks spread.
    private void burst()
    {
        var place = places[bursts % places.Length];
        var centre = place + new Vector2(next() - 0.5f, next() - 0.5f) * 80f;
        var colour = colours[bursts % colours.Length];
        float turn = next() * MathF.Tau;
        int slot = 0;
        for (int i = 0; i < SparksPerBurst; i++)
        {
            while (slot < sparks.Length && sparks[slot].Alive) slot++;
            if (slot == sparks.Length) break;
            float a = turn + i * MathF.Tau / SparksPerBurst;
            float speed = i % 2 == 0 ? InnerSpeed : OuterSpeed;
            sparks[slot] = new Spark
            {
                Alive = true,
                Burst = bursts,
                Position = centre,
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed,
                Age = 0f,
                Color = colour,
            };
        }
        bursts++;
    }

    // xorshift: the same numbers every show, and no allocation.
    private float next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return (random >> 8) / (float)(1 << 24);
    }
}
