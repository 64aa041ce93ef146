namespace Engine;

/// <summary>
/// Whether the machine has a sound device to open. Asked before the audio library opens one: on a
/// machine without a card its failed probe prints a page of its own messages.
/// </summary>
public static class SoundDevice
{
    public static bool Present() =>
        !OperatingSystem.IsLinux() || Present("/dev/snd", Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Environment.GetEnvironmentVariable("PULSE_SERVER"));

    /// <summary>A sound server's socket, a named server, or a playback device of the kernel's sound layer.</summary>
    public static bool Present(string deviceFolder, string? runtimeFolder, string? pulseServer)
    {
        if (!string.IsNullOrWhiteSpace(pulseServer)) return true;
        if (!string.IsNullOrEmpty(runtimeFolder)
            && (File.Exists(Path.Combine(runtimeFolder, "pulse", "native")) || File.Exists(Path.Combine(runtimeFolder, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists(deviceFolder) && Directory.EnumerateFileSystemEntries(deviceFolder, "pcmC*p").Any();
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
