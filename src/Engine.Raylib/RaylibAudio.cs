/*
 * Renders each sound of SoundSynth.Library once in Init and then plays them by name through
 * Raylib. Init has to run first: until it finds a working device, ready stays false and Play goes
 * to the recording fallback. Music is one of the same sounds, with its name and volume remembered
 * so that Tick can start it again.
 */
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Plays the synthesised sounds; without an audio device it only records, like headless runs.</summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new();
    private readonly RecordingAudio fallback = new();
    private bool ready;
    /// <summary>
    /// Null when no music is wanted; set even without a device.
    /// </summary>
    private string? music;
    private float musicVolume = 1f;

    public void Init()
    {
        // Without a device the library's probe would only print its own failures before ours.
        bool present = SoundDevice.Present();
        if (present) R.InitAudioDevice();
        ready = present && R.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No audio device: sounds are off.");
            return;
        }
        foreach (var (name, notes) in SoundSynth.Library)
        {
            var pcm = SoundSynth.Render(notes);
            fixed (short* data = pcm)
            {
                // With one channel the array's length is also the frame count, and 16 bits matches
                // the short samples.
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // LoadSoundFromWave copies the samples, so the pinned buffer may go.
                sounds[name] = R.LoadSoundFromWave(wave);
            }
        }
    }

    public void Play(string sound, float volume)
    {
        // A name missing from the library is recorded too, not treated as an error.
        if (!ready || !sounds.TryGetValue(sound, out var s)) { fallback.Play(sound, volume); return; }
        R.SetSoundVolume(s, volume);
        R.PlaySound(s);
    }

    public void PlayMusic(string name, float volume, bool loop)
    {
        music = name;
        musicVolume = volume;
        if (ready && sounds.TryGetValue(name, out var s)) { R.SetSoundVolume(s, volume); R.PlaySound(s); }
    }

    /// <summary>Restarts looping music when it ends; called once a frame.</summary>
    public void Tick()
    {
        if (!ready || music == null || !sounds.TryGetValue(music, out var s)) return;
        // The volume belongs to the sound, so it is set again in case Play used the same sound at
        // another level.
        if (!R.IsSoundPlaying(s)) { R.SetSoundVolume(s, musicVolume); R.PlaySound(s); }
    }

    public void StopMusic()
    {
        // The name is needed to find the sound, so it is cleared last; once null, Tick restarts
        // nothing.
        if (ready && music != null && sounds.TryGetValue(music, out var s)) R.StopSound(s);
        music = null;
    }

    public void SetMusicVolume(float volume)
    {
        musicVolume = volume;
        if (ready && music != null && sounds.TryGetValue(music, out var s)) R.SetSoundVolume(s, volume);
    }

    public void Dispose()
    {
        // Sounds are unloaded while the device is still open. Clearing ready makes a second
        // Dispose do nothing and sends later Play calls to the fallback.
        if (!ready) return;
        foreach (var s in sounds.Values) R.UnloadSound(s);
        sounds.Clear();
        R.CloseAudioDevice();
        ready = false;
    }
}
