namespace Engine;

public static class Audio
{
    public static IAudioBackend Backend { get; set; } = new RecordingAudio();

    public static void Play(string sound, float volume = 1f) => Backend.Play(sound, Math.Clamp(volume, 0f, 1f));
    public static void PlayMusic(string music, float volume = 1f, bool loop = true) => Backend.PlayMusic(music, Math.Clamp(volume, 0f, 1f), loop);
    public static void StopMusic() => Backend.StopMusic();
    public static void SetMusicVolume(float volume) => Backend.SetMusicVolume(Math.Clamp(volume, 0f, 1f));
}
