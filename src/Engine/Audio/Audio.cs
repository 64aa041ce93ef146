namespace Engine;

/// <summary>Plays through the current host's backend (the window host puts its device's there).</summary>
public static class Audio
{
    private static readonly RunValue<IAudioBackend> backend = new(new RecordingAudio());

    /// <summary>The current host's backend; set outside every host, the one of hosts that set none.</summary>
    public static IAudioBackend Backend
    {
        get => backend.Value;
        set => backend.Value = value;
    }

    public static void Play(string sound, float volume = 1f) => Backend.Play(sound, Math.Clamp(volume, 0f, 1f));
    public static void PlayMusic(string music, float volume = 1f, bool loop = true) => Backend.PlayMusic(music, Math.Clamp(volume, 0f, 1f), loop);
    public static void StopMusic() => Backend.StopMusic();
    public static void SetMusicVolume(float volume) => Backend.SetMusicVolume(Math.Clamp(volume, 0f, 1f));
}
