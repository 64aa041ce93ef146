/*
 * Renders notes through SoundSynth and checks the raw 16-bit samples for length, loudness, quiet
 * ends and clipping.
 */
namespace Engine.Tests.Audio;

public class SoundSynthTests
{
    [Fact]
    public void EverySoundRendersAudibleSamplesAsLongAsItsNotes()
    {
        foreach (var (name, notes) in SoundSynth.Library)
        {
            var pcm = SoundSynth.Render(notes);
            // The note that ends last sets the length, which need not be the one that starts last.
            float end = notes.Max(n => n.Start + n.Length);
            Assert.InRange(pcm.Length, (int)(end * SoundSynth.SampleRate), (int)(end * SoundSynth.SampleRate) + 2);
            // Widened to int first, because Math.Abs throws on short.MinValue.
            int peak = pcm.Max(s => Math.Abs((int)s));
            Assert.True(peak > short.MaxValue / 20, $"{name} is nearly silent");
            // Starts and ends at rest, so playing it does not click.
            Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        }
    }

    [Fact]
    public void LoudOverlappingNotesAreClippedNotWrapped()
    {
        // Two identical notes add up past the 16-bit range; the floor expected is -32767, not
        // -32768.
        var pcm = SoundSynth.Render(new[] { new SoundSynth.Note(440, 0, 0.2f, 3f), new SoundSynth.Note(440, 0, 0.2f, 3f) });
        Assert.Contains(pcm, s => s == short.MaxValue);
        Assert.Contains(pcm, s => s == -short.MaxValue);
    }
}
