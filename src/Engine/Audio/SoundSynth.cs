namespace Engine;

/// <summary>
/// The program's sounds, made from sine tones with short envelopes at start-up, so no sound
/// files are shipped. Each is mono 16-bit PCM.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>One note: frequency in Hz (0 = rest), start and length in seconds, loudness.</summary>
    public readonly record struct Note(float Frequency, float Start, float Length, float Gain = 0.5f);

    /// <summary>The named sounds the game plays.</summary>
    public static IReadOnlyDictionary<string, Note[]> Library { get; } = new Dictionary<string, Note[]>
    {
        ["click"] = new[] { new Note(880, 0, 0.05f, 0.35f) },
        ["pop"] = new[] { new Note(660, 0, 0.04f, 0.4f), new Note(990, 0.03f, 0.05f, 0.3f) },
        ["draw"] = new[] { new Note(523.25f, 0, 0.08f, 0.35f), new Note(783.99f, 0.04f, 0.08f, 0.25f) },
        ["erase"] = new[] { new Note(392, 0, 0.07f, 0.3f), new Note(293.66f, 0.05f, 0.08f, 0.25f) },
        ["wrong"] = new[] { new Note(220, 0, 0.12f, 0.35f), new Note(207.65f, 0.1f, 0.14f, 0.3f) },
        ["hint"] = new[] { new Note(1046.5f, 0, 0.08f, 0.3f), new Note(1318.5f, 0.07f, 0.1f, 0.25f) },
        ["complete"] = new[]
        {
            new Note(523.25f, 0, 0.14f), new Note(659.25f, 0.12f, 0.14f), new Note(783.99f, 0.24f, 0.14f),
            new Note(1046.5f, 0.36f, 0.35f),
        },
        ["star"] = new[] { new Note(1567.98f, 0, 0.06f, 0.25f), new Note(2093f, 0.05f, 0.09f, 0.2f) },
        ["bgm"] = melody(),
        // The number game's effects, named after the sound manager's sources.
        ["completeLevel"] = new[]
        {
            new Note(523.25f, 0, 0.16f, 0.4f), new Note(659.25f, 0.11f, 0.16f, 0.4f), new Note(783.99f, 0.22f, 0.16f, 0.4f),
            new Note(1046.5f, 0.33f, 0.7f, 0.35f), new Note(659.25f, 0.33f, 0.7f, 0.2f), new Note(783.99f, 0.33f, 0.7f, 0.2f),
            new Note(1318.5f, 0.5f, 0.55f, 0.15f),
        },
        ["completePoint"] = new[] { new Note(1567.98f, 0, 0.09f, 0.22f), new Note(2349.32f, 0.025f, 0.1f, 0.12f) },
        ["removeLine"] = new[] { new Note(587.33f, 0, 0.06f, 0.3f), new Note(440f, 0.04f, 0.07f, 0.28f), new Note(329.63f, 0.08f, 0.09f, 0.22f) },
    };

    /// <summary>Renders notes into 16-bit samples; overlapping notes add and are clipped.</summary>
    public static short[] Render(IReadOnlyList<Note> notes)
    {
        float end = 0;
        foreach (var n in notes) end = MathF.Max(end, n.Start + n.Length);
        int count = Math.Max(1, (int)(end * SampleRate) + 1);
        var mix = new float[count];
        foreach (var n in notes)
        {
            if (n.Frequency <= 0) continue;
            int s0 = (int)(n.Start * SampleRate), len = (int)(n.Length * SampleRate);
            for (int i = 0; i < len && s0 + i < count; i++)
            {
                float t = i / (float)SampleRate;
                // Fast attack, exponential decay: a soft mallet sound without clicks.
                float env = MathF.Min(1f, i / (0.004f * SampleRate)) * MathF.Exp(-4f * i / (float)len) * (1f - i / (float)len);
                float v = MathF.Sin(MathF.Tau * n.Frequency * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * n.Frequency * t);
                mix[s0 + i] += v * env * n.Gain;
            }
        }
        var pcm = new short[count];
        for (int i = 0; i < count; i++) pcm[i] = (short)(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
        return pcm;
    }

    private static Note[] melody()
    {
        // A calm 19-second loop over C, A minor, F and G: a low note per bar, rolling eighths above it
        // and a sparse tune on top, all quiet enough to sit under the effects.
        const float bar = 2.4f, eighth = bar / 8;
        float[][] chords =
        {
            new[] { 130.81f, 261.63f, 329.63f, 392f }, new[] { 110f, 220f, 261.63f, 329.63f },
            new[] { 87.31f, 174.61f, 220f, 261.63f }, new[] { 98f, 196f, 246.94f, 293.66f },
        };
        float[] tune = { 659.25f, 0, 587.33f, 523.25f, 523.25f, 0, 440f, 0, 440f, 523.25f, 587.33f, 0, 493.88f, 0, 392f, 0 };
        var notes = new List<Note>();
        for (int b = 0; b < 8; b++)
        {
            var chord = chords[b % 4];
            float t0 = b * bar;
            notes.Add(new Note(chord[0], t0, bar * 0.95f, 0.1f));
            int[] roll = { 1, 2, 3, 2, 1, 2, 3, 2 };
            for (int i = 0; i < 8; i++) notes.Add(new Note(chord[roll[i]], t0 + i * eighth, eighth * 1.8f, 0.05f));
            for (int i = 0; i < 2; i++)
            {
                float f = tune[(b * 2 + i) % tune.Length];
                if (f > 0) notes.Add(new Note(f * (b >= 4 ? 1f : 0.5f) * 2f, t0 + i * bar / 2, bar * 0.45f, 0.07f));
            }
        }
        return notes.ToArray();
    }
}
