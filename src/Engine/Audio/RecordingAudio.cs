/*
 * Implements the backend in memory: sound names pile up in call order, while for music only the
 * latest name and volume are kept.
 */
namespace Engine;

/// <summary>Keeps what was asked to play, for tests and headless runs.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<string> played = new();
    /// <summary>
    /// Copies under the lock, so a caller can enumerate while another thread plays.
    /// </summary>
    public IReadOnlyList<string> Played { get { lock (played) return played.ToArray(); } }
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; } = 1f;

    public void Play(string sound, float volume) { lock (played) played.Add(sound); }
    public void PlayMusic(string music, float volume, bool loop) { Music = music; MusicVolume = volume; }
    public void StopMusic() => Music = null;
    public void SetMusicVolume(float volume) => MusicVolume = volume;
}
