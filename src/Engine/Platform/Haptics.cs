namespace Engine;

/// <summary>
/// Device vibration. A desktop has no vibration motor, so each request is only written to the
/// log, which keeps the game's feedback visible when reading a run back.
/// </summary>
public static class Haptics
{
    public const string VibrateLine = "[Haptics] vibrate";
    public const string TickLine = "[Haptics] tick";

    /// <summary>The device's standard vibration.</summary>
    public static void Vibrate() => Log.Info(VibrateLine);

    /// <summary>The short tick of the device's vibration service.</summary>
    public static void Tick() => Log.Info(TickLine);
}
