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
        ["bgm"] = Melody(),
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

    private static Note[] Melody()
    {
        // A quiet looping arpeggio for the background music.
        float[] scale = { 261.63f, 329.63f, 392f, 493.88f, 440f, 392f, 329.63f, 293.66f };
        var notes = new List<Note>();
        for (int bar = 0; bar < 4; bar++)
            for (int i = 0; i < scale.Length; i++)
                notes.Add(new Note(scale[i] * (bar % 2 == 0 ? 1f : 0.75f), bar * 2f + i * 0.25f, 0.5f, 0.12f));
        return notes.ToArray();
    }
}
