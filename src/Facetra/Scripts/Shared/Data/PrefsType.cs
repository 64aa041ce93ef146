namespace Facetra.Shared.Data;

/// <summary>Player preferences kept in the "Prefs" table as "true" or "false".</summary>
public enum PrefsType
{
    Bgm = 0,
    Fx = 1,
    Haptic = 2,
}
