using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether the window can be opened, asked before the window library starts: on Linux the
/// bundled library draws through X11 and, when it finds no display, fails inside its own
/// start-up and takes the process down with it. The connection made to ask stays open until
/// <see cref="Release"/> (once the window is open): an X server whose last client leaves
/// resets, and refuses the window library's connection meanwhile.
/// </summary>
public static class DisplayCheck
{
    private static readonly object gate = new();
    private static IntPtr library;
    private static IntPtr connection;
    private static IntPtr closeDisplay;

    /// <summary>Null when a window can be opened; otherwise one line saying what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), canOpenX11Display,
            ProgramCommand(Environment.ProcessPath, System.Reflection.Assembly.GetEntryAssembly()?.Location));
    }

    /// <summary>
    /// The command that starts this program as it was started: the executable itself, or the runtime
    /// host with the program's file; a copied folder has no sources to run.
    /// </summary>
    internal static string ProgramCommand(string? processPath, string? entryAssembly)
    {
        if (string.IsNullOrEmpty(processPath)) return string.IsNullOrEmpty(entryAssembly) ? "the program" : "dotnet " + shellWord(entryAssembly);
        var host = Path.GetFileNameWithoutExtension(processPath) == "dotnet";
        return host && !string.IsNullOrEmpty(entryAssembly) ? shellWord(processPath) + " " + shellWord(entryAssembly) : shellWord(processPath);
    }

    // Quoted for a shell when it holds more than the characters of a plain path.
    private static string shellWord(string s) =>
        s.Length > 0 && s.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+:@%=,".Contains(c)) ? s : "'" + s.Replace("'", "'\\''") + "'";

    /// <summary>The decision, given the two variables, a probe of the X display (null: no X11 library) and the program's command.</summary>
    internal static string? Problem(string? display, string? wayland, Func<bool?> canOpenDisplay, string command)
    {
        var headless = "On a headless machine run the program under xvfb-run (xvfb-run -a " + command + ").";
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(wayland)) return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " + headless;
            return "No X display: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 (XWayland under Wayland). " + headless;
        }
        return canOpenDisplay() switch
        {
            null => "No window: the X11 library (libX11.so.6) is missing; install libx11-6 (see README).",
            false => $"No display: the X display '{display}' named by DISPLAY cannot be opened. " + headless,
            true => null,
        };
    }

    /// <summary>Closes the connection the check made; call once the window holds its own.</summary>
    public static unsafe void Release()
    {
        lock (gate)
        {
            if (connection != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)closeDisplay)(connection);
            if (library != IntPtr.Zero) NativeLibrary.Free(library);
            connection = library = closeDisplay = IntPtr.Zero;
        }
    }

    // Connects to the display DISPLAY names, as the window library will, and keeps the connection.
    private static unsafe bool? canOpenX11Display()
    {
        lock (gate)
        {
            if (connection != IntPtr.Zero) return true;
            if (library == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out library)) return null;
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out closeDisplay)) return null;
            connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            return connection != IntPtr.Zero;
        }
    }
}
