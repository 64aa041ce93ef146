using Engine;

namespace Facetra.NumberGame;

/// <summary>Plays the game's music and feedback effects by the player's preferences.</summary>
public class SoundManager : Component
{
    private static SoundManager? instance;

    public static SoundManager? Instance => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake() => instance = this;

    public void PlayFx(FXType _type) { }
}
