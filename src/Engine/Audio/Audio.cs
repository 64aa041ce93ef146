namespace Engine;

/// <summary>Plays named sounds through the backend; without a window the sounds are only recorded.</summary>
public interface IAudioBackend
{
    void Play(string sound, float volume);
    void PlayMusic(string music, float volume, bool loop);
    void StopMusic();
    void SetMusicVolume(float volume);
}

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new RecordingAudio();

    public static void Play(string sound, float volume = 1f) => Backend.Play(sound, Math.Clamp(volume, 0f, 1f));
    public static void PlayMusic(string music, float volume = 1f, bool loop = true) => Backend.PlayMusic(music, Math.Clamp(volume, 0f, 1f), loop);
    public static void StopMusic() => Backend.StopMusic();
    public static void SetMusicVolume(float volume) => Backend.SetMusicVolume(Math.Clamp(volume, 0f, 1f));
}

/// <summary>Keeps what was asked to play, for tests and headless runs.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<string> played = new();
    public IReadOnlyList<string> Played { get { lock (played) return played.ToArray(); } }
    public string? Music { get; private set; }
    public float MusicVolume { get; private set; } = 1f;

    public void Play(string sound, float volume) { lock (played) played.Add(sound); }
    public void PlayMusic(string music, float volume, bool loop) { Music = music; MusicVolume = volume; }
    public void StopMusic() => Music = null;
    public void SetMusicVolume(float volume) => MusicVolume = volume;
}
