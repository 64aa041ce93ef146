/*
 * Runs a sound manager against a recording audio backend and captured log lines, so that what was
 * heard and felt can be compared without a device. A test sets preferences where it needs them,
 * makes a manager on a scene object, triggers effects or preference changes, and then reads the
 * recorder and the log. The audio backend is shared process state: the constructor swaps it before
 * a manager exists, and Dispose puts the earlier one back. Vibrations have no recorder of their
 * own and are recognised by the prefix of their log line.
 */
using Engine;
using Facetra.NumberGame;
using Facetra.Shared.Data;
using Facetra.Tests.Game;

namespace Facetra.Tests.NumberGame;

/// <summary>Music, effect sounds and vibrations by preference, read when each plays.</summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly GameFixture fx = new();
    private readonly HeadlessHost h = new();
    private readonly LogCapture log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend as it was
    /// before the swap.
    /// </summary>
    private readonly IAudioBackend audioBefore = Audio.Backend;
    private readonly RecordingAudio audio = new();

    public SoundManagerTests() => Audio.Backend = audio;

    public void Dispose()
    {
        Audio.Backend = audioBefore;
        log.Dispose();
        h.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Writes the three switches within one SaveValue call; the fx parameter is the sound switch,
    /// not the fixture field of that name.
    /// </summary>
    private static void setPrefs(bool bgm, bool fx, bool haptic) => GameService.Prefs.SaveValue(get =>
    {
        get(PrefsType.Bgm).AsBool = bgm;
        get(PrefsType.Fx).AsBool = fx;
        get(PrefsType.Haptic).AsBool = haptic;
    }, null);

    private static SoundManager make() => new SceneObject("sound").AddComponent<SoundManager>();

    private string[] vibrations() => log.Messages().Where(m => m.StartsWith("[Haptics]")).ToArray();

    // effect, sounds on, vibration on: the sound played ("" none), the vibration ("" none)
    [Theory]
    [InlineData(FXType.CompleteLevel, true, true, "completeLevel", Haptics.VibrateLine)]
    [InlineData(FXType.CompleteLevel, false, true, "", Haptics.VibrateLine)]
    [InlineData(FXType.CompleteLevel, true, false, "completeLevel", "")]
    [InlineData(FXType.CompletePoint, true, true, "completePoint", "")]
    [InlineData(FXType.RemoveLine, true, true, "removeLine", "")]
    [InlineData(FXType.RemoveLine, false, true, "", "")]
    [InlineData(FXType.ConnectLine, true, true, "", Haptics.TickLine)]
    [InlineData(FXType.SelectPoint, true, true, "", Haptics.TickLine)]
    [InlineData(FXType.SelectPoint, true, false, "", "")]
    [InlineData(FXType.Touch, true, true, "", "")]
    public void EachEffectPlaysItsSoundAndVibrationWhenTheirPreferenceIsOn(FXType type, bool fxOn, bool hapticOn, string sound, string vibration)
    {
        setPrefs(false, fxOn, hapticOn);
        var manager = make();
        manager.PlayFx(type);
        Assert.Equal(sound.Length == 0 ? [] : new[] { sound }, audio.Played);
        Assert.Equal(vibration.Length == 0 ? [] : new[] { vibration }, vibrations());
    }

    [Fact]
    public void EveryPreferenceIsReadWhenTheEffectPlays()
    {
        var manager = make();
        manager.PlayFx(FXType.CompleteLevel);
        setPrefs(true, false, false);
        manager.PlayFx(FXType.CompleteLevel);
        // RemoveLine has a sound but no vibration, so the single vibration counted below comes
        // from the first effect, played under the fixture's starting preferences.
        setPrefs(true, true, true);
        manager.PlayFx(FXType.RemoveLine);
        Assert.Equal(new[] { "completeLevel", "removeLine" }, audio.Played);
        Assert.Single(vibrations());
    }

    [Fact]
    public void MusicStartsWithTheManagerFollowsThePreferenceAndEndsWithIt()
    {
        var manager = make();
        Assert.Same(manager, SoundManager.Instance);
        Assert.Equal("bgm", audio.Music);
        setPrefs(false, true, true);
        Assert.Null(audio.Music);
        setPrefs(true, true, true);
        Assert.Equal("bgm", audio.Music);

        manager.SceneObject.Destroy();
        // The frame after Destroy lets the engine carry the destruction out before the music is
        // checked.
        h.Step();
        Assert.Null(audio.Music);
        // Its subscription went with it.
        setPrefs(true, true, true);
        Assert.Null(audio.Music);
    }

    [Fact]
    public void MusicOffAtStartStaysSilent()
    {
        setPrefs(false, true, true);
        make();
        Assert.Null(audio.Music);
    }

    [Fact]
    public void AManagerMadeLaterTakesOver()
    {
        var first = make();
        var second = make();
        Assert.NotSame(first, second);
        Assert.Same(second, SoundManager.Instance);
    }

    private sealed class BrokenAudio : IAudioBackend
    {
        public void Play(string sound, float volume) => throw new InvalidOperationException("no device");
        public void PlayMusic(string music, float volume, bool loop) => throw new InvalidOperationException("no device");
        public void StopMusic() => throw new InvalidOperationException("no device");
        public void SetMusicVolume(float volume) => throw new InvalidOperationException("no device");
    }

    /// <summary>
    /// The backend is replaced before the manager is made, so its music start already fails,
    /// followed by the effects and the music switch-off. One warning must cover the whole series,
    /// and the vibration of CompleteLevel must still come through although its sound threw.
    /// </summary>
    [Fact]
    public void AFailingAudioBackendNeverStopsTheGameAndIsReportedOnce()
    {
        Audio.Backend = new BrokenAudio();
        var manager = make();
        manager.PlayFx(FXType.CompleteLevel);
        manager.PlayFx(FXType.RemoveLine);
        setPrefs(false, true, true);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("[SoundManager]"));
        Assert.Equal(new[] { Haptics.VibrateLine }, vibrations());
    }
}
