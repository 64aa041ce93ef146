using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Every mouse button change the window receives, in order, with the pointer's place in window
/// pixels. The window library keeps only whether a button is down, so a press and a release that
/// both arrive between two frames would leave no trace. Its bundled build keeps its symbol table:
/// the window toolkit's button-callback setter is found there, and a callback of ours goes in
/// front of the library's own (which still runs first). Where that is not found (another build,
/// another system) the frames read the buttons as before and say once that quick clicks may be lost.
/// </summary>
internal static unsafe class ButtonEvents
{
    /// <summary>The most changes kept between two frames; a flood beyond it loses the latest.</summary>
    public const int MaxChanges = 64;

    private const string Setter = "glfwSetMouseButtonCallback";
    // An exported function of the same library: it proves the symbol table is the loaded file's.
    private const string Anchor = "IsMouseButtonDown";

    private static readonly object gate = new();
    private static readonly List<(int Button, bool Down, Vector2 At)> changes = new();
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, void> previous;
    private static IntPtr setter;
    // Taken once, so the callback set is the very pointer compared with what the setter gives back.
    private static readonly delegate* unmanaged[Cdecl]<void*, int, int, int, void> self = &onButton;
    private static bool looked;

    /// <summary>
    /// Puts the callback on the open window; false when it cannot be. Asked every frame: setting it
    /// is a pointer swap, and a window opened since (even at the old one's address) gets it too.
    /// </summary>
    public static bool Attach()
    {
        var window = R.GetWindowHandle();
        if (window == null) return false;
        if (!looked)
        {
            looked = true;
            setter = findSetter(out var why);
            if (setter == IntPtr.Zero) Log.Warning("[Input] a click quicker than a frame may be lost: " + why);
        }
        if (setter == IntPtr.Zero) return false;
        var set = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, void>>)setter;
        var old = set(window, self);
        // The window's own callback still runs first; ours, found there again, is not called from itself.
        if ((IntPtr)old != (IntPtr)self) previous = old;
        return true;
    }

    /// <summary>Hands over the changes since the last call, oldest first, and forgets them.</summary>
    public static void Drain(List<(int Button, bool Down, Vector2 At)> into)
    {
        lock (gate)
        {
            into.AddRange(changes);
            changes.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void onButton(void* window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        // 1 is a press and 0 a release; a repeat changes nothing.
        if (button is < 0 or > 2 || action is not (0 or 1)) return;
        var at = R.GetMousePosition();
        lock (gate)
            if (changes.Count < MaxChanges) changes.Add((button, action == 1, at));
    }

    // The setter's address in the loaded window library, from the library file's symbol table.
    private static IntPtr findSetter(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            why = "the window library's button changes are read only on 64-bit Linux";
            return IntPtr.Zero;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(R).Assembly, null, out var library) || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            why = "the window library was not found";
            return IntPtr.Zero;
        }
        if (!whereIs(anchor, out var file, out var loadedAt))
        {
            why = "the window library's file was not found";
            return IntPtr.Zero;
        }
        try
        {
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), [Setter, Anchor]);
            if (!symbols.TryGetValue(Anchor, out var anchorOffset) || loadedAt + (nint)anchorOffset != anchor)
                why = $"{file} does not match the loaded library";
            else if (!symbols.TryGetValue(Setter, out var setterOffset))
                why = $"{file} has no {Setter} in its symbol table";
            else return loadedAt + (nint)setterOffset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"{file} could not be read: {e.Message}";
        }
        return IntPtr.Zero;
    }

    // The file an address of the process lies in and where that file is loaded.
    private static bool whereIs(IntPtr address, out string file, out IntPtr loadedAt)
    {
        file = "";
        loadedAt = IntPtr.Zero;
        IntPtr dladdr = IntPtr.Zero;
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(name, out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out dladdr)) break;
        if (dladdr == IntPtr.Zero) return false;
        var info = stackalloc IntPtr[4];
        if (((delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, int>)dladdr)(address, info) == 0 || info[0] == IntPtr.Zero) return false;
        file = Marshal.PtrToStringUTF8(info[0]) ?? "";
        loadedAt = info[1];
        return file.Length > 0 && loadedAt != IntPtr.Zero;
    }
}
