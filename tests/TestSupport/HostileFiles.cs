using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Things that stand where a program expects a file or a folder of its own.</summary>
public static class HostileFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A named pipe no one writes to: opening it to read waits forever.</summary>
    public static string Fifo(string path)
    {
        if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>Two symbolic links that lead to each other; the path given is one of them.</summary>
    public static string LinkLoop(string path)
    {
        File.CreateSymbolicLink(path, path + ".other");
        File.CreateSymbolicLink(path + ".other", path);
        return path;
    }

    /// <summary>
    /// A hostile stand-in for a file whose reader takes at most <paramref name="bound"/> bytes:
    /// "fifo", "folder", "zero" (a link to /dev/zero), "oversize" (one byte past the bound, the
    /// good text padded with spaces) or "truncated" (the good text cut in half).
    /// </summary>
    public static string Make(string kind, string path, long bound, string goodText)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "fifo": return Fifo(path);
            case "folder": Directory.CreateDirectory(path); return path;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); return path;
            case "loop": return LinkLoop(path);
            case "oversize":
                using (var f = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    var text = System.Text.Encoding.UTF8.GetBytes(goodText);
                    f.Write(text);
                    f.Write(System.Text.Encoding.ASCII.GetBytes(new string(' ', checked((int)(bound + 1 - text.Length)))));
                }
                return path;
            case "truncated": File.WriteAllText(path, goodText[..(goodText.Length / 2)]); return path;
            default: throw new ArgumentException("unknown kind " + kind);
        }
    }
}
