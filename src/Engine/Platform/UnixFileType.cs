using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Whether a path names a regular file, on Linux, where the library's file information cannot
/// tell a file from a pipe, a device or a socket (opening a pipe to read waits for a writer).
/// </summary>
public static class UnixFileType
{
    private const int AtCurrentFolder = -100;
    private const uint WantType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000, Regular = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>True or false when the system says; null when it cannot be asked here.</summary>
    public static bool? IsRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtCurrentFolder, path, 0, WantType, buffer) != 0) return null;
            if ((BitConverter.ToUInt32(buffer, 0) & WantType) == 0) return null;
            return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == Regular;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
