namespace Engine;

/// <summary>Plays named sounds through the backend; without a window the sounds are only recorded.</summary>
public interface IAudioBackend
{
    void Play(string sound, float volume);
    void PlayMusic(string music, float volume, bool loop);
    void StopMusic();
    void SetMusicVolume(float volume);
}
