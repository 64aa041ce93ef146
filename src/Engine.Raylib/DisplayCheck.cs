using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether the window can be opened, asked before the window library starts: on Linux the
/// bundled library draws through X11 and, when it finds no display, fails inside its own
/// start-up and takes the process down with it.
/// </summary>
public static class DisplayCheck
{
    private const string Headless = "On a headless machine run the program under xvfb-run (xvfb-run -a dotnet run --project src/Facetra.Desktop).";

    /// <summary>Null when a window can be opened; otherwise one line saying what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), CanOpenX11Display);
    }

    /// <summary>The decision, given the two variables and a probe of the X display (null: no X11 library).</summary>
    internal static string? Problem(string? display, string? wayland, Func<bool?> canOpenDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(wayland)) return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can be opened. " + Headless;
            return "No X display: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11 (XWayland under Wayland). " + Headless;
        }
        return canOpenDisplay() switch
        {
            null => "No window: the X11 library (libX11.so.6) is missing; install libx11-6 (see README).",
            false => $"No display: the X display '{display}' named by DISPLAY cannot be opened. " + Headless,
            true => null,
        };
    }

    // Opens and closes a connection to the display DISPLAY names, as the window library will.
    private static unsafe bool? CanOpenX11Display()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (connection == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
