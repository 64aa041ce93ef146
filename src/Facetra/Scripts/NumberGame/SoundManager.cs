using Engine;
using Facetra.Shared.Data;
using ZelDB.Variable;

namespace Facetra.NumberGame;

/// <summary>
/// Plays the music while the music preference is on, and the sound and vibration of each
/// feedback effect, each gated by its preference when it plays. Sounds are the synthesised
/// ones by name; without an audio device they are silent, and a failing backend only logs.
/// </summary>
public class SoundManager : Component
{
    // Each run has its own (the program has one; each test its own).
    private static readonly RunState<Slot> slot = new(static () => new Slot());

    private sealed class Slot
    {
        public SoundManager? Made;
    }

    /// <summary>The sound manager made last.</summary>
    public static SoundManager? Instance
    {
        get => slot.Value.Made;
        private set => slot.Value.Made = value;
    }

    // Names of the synthesised sounds each source plays.
    public string bgm = "bgm";
    public string completeLevel = "completeLevel";
    public string completePoint = "completePoint";
    public string removeLine = "removeLine";

    public IVariableReadOnly IsOnFx { get; private set; } = null!;
    public IVariableReadOnly IsOnBgm { get; private set; } = null!;
    public IVariableReadOnly IsOnHaptic { get; private set; } = null!;

    private static readonly BoolVariable falseValue = new(false);
    private bool isPlayingBgm;
    private bool reportedFailure;

    /// <summary>Plays the vibration and the sound of one effect, each when its preference is on now.</summary>
    public void PlayFx(FXType type)
    {
        if (IsOnHaptic.AsBool)
        {
            switch (type)
            {
                case FXType.CompleteLevel: Haptics.Vibrate(); break;
                case FXType.SelectPoint:
                case FXType.ConnectLine: Haptics.Tick(); break;
            }
        }
        if (!IsOnFx.AsBool) return;
        switch (type)
        {
            case FXType.CompleteLevel: play(completeLevel); break;
            case FXType.CompletePoint: play(completePoint); break;
            case FXType.RemoveLine: play(removeLine); break;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        IsOnFx = GameService.Prefs[PrefsType.Fx];
        IsOnBgm = GameService.Prefs[PrefsType.Bgm];
        IsOnHaptic = GameService.Prefs[PrefsType.Haptic];
        IsOnBgm.Subscribe(playBgm, true);
    }

    protected override void OnDestroy()
    {
        IsOnBgm?.Unsubscribe(playBgm);
        // The music belongs to the scene whose sound manager started it.
        if (isPlayingBgm) playBgm(falseValue);
    }

    private void playBgm(IVariableReadOnly isOn)
    {
        bool on = isOn.AsBool;
        // A preference saved again with the same value leaves the music where it is.
        if (on == isPlayingBgm) return;
        isPlayingBgm = on;
        try
        {
            if (on) Audio.PlayMusic(bgm);
            else Audio.StopMusic();
        }
        catch (Exception e)
        {
            reportFailure(e);
        }
    }

    private void play(string sound)
    {
        try
        {
            Audio.Play(sound);
        }
        catch (Exception e)
        {
            reportFailure(e);
        }
    }

    private void reportFailure(Exception e)
    {
        // Sound is never worth a failing frame; one warning is enough to know it is off.
        if (reportedFailure) return;
        reportedFailure = true;
        Log.Warning("[SoundManager] sound failed: " + e.Message);
    }
}
