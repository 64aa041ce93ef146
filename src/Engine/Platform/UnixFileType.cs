using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What a path names, on Linux, where the library's file information cannot tell a file from a
/// pipe, a device or a socket (opening a pipe to read waits for a writer), nor say why a path
/// does not lead anywhere (a loop of links, a file on the way, a name too long).
/// </summary>
public static class UnixFileType
{
    private const int AtCurrentFolder = -100;
    private const uint WantType = 0x1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;

    /// <summary>What a path leads to (links followed).</summary>
    public enum Kind
    {
        /// <summary>The system cannot be asked here, or it gave another reason.</summary>
        Unknown,
        Missing,
        Regular,
        Folder,
        Pipe,
        Device,
        Socket,
        /// <summary>A part of the path before its end is not a folder.</summary>
        FileOnTheWay,
        LinkLoop,
        NameTooLong,
        NoPermission,
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    /// <summary>True or false when the system says; null when it cannot be asked here.</summary>
    public static bool? IsRegular(string path) => Of(path) switch
    {
        Kind.Regular => true,
        Kind.Folder or Kind.Pipe or Kind.Device or Kind.Socket => false,
        _ => null,
    };

    /// <summary>What the path names; Unknown where the system cannot be asked (not Linux).</summary>
    public static Kind Of(string path) => ask(AtCurrentFolder, path, 0);

    /// <summary>What the open file descriptor <paramref name="fd"/> is; Unknown where the system cannot be asked.</summary>
    public static Kind OfOpen(int fd) => ask(fd, "", EmptyPath);

    private const int EmptyPath = 0x1000;

    private static Kind ask(int dirfd, string path, int flags)
    {
        if (!OperatingSystem.IsLinux()) return Kind.Unknown;
        try
        {
            var buffer = new byte[256];
            if (statx(dirfd, path, flags, WantType, buffer) != 0)
            {
                return Marshal.GetLastPInvokeError() switch
                {
                    2 => Kind.Missing,
                    13 => Kind.NoPermission,
                    20 => Kind.FileOnTheWay,
                    36 => Kind.NameTooLong,
                    40 => Kind.LinkLoop,
                    _ => Kind.Unknown,
                };
            }
            if ((BitConverter.ToUInt32(buffer, 0) & WantType) == 0) return Kind.Unknown;
            return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Folder,
                0x1000 => Kind.Pipe,
                0x2000 or 0x6000 => Kind.Device,
                0xC000 => Kind.Socket,
                _ => Kind.Unknown,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Kind.Unknown;
        }
    }
}
