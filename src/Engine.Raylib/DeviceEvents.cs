using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using R = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Every mouse button and key change the window receives, in order, with the pointer's place in
/// window pixels. The window library keeps only whether a button or a key is down (its queue of
/// keys pressed has no releases and no place among the clicks), so a press and a release that both
/// arrive between two frames would leave no trace. Its bundled build keeps its symbol table: the
/// window toolkit's callback setters are found there, and callbacks of ours go in front of the
/// library's own (which still run first). Where they are not found (another build, another system)
/// the frames read the buttons as before and the keys from the library's queue of keys pressed, and
/// say once that quick clicks may be lost.
/// </summary>
internal static unsafe class DeviceEvents
{
    /// <summary>One change: a mouse button (0 to 2) or a key (the window library's key code) going down or up, and when on the run's real clock.</summary>
    public readonly record struct Change(bool IsKey, int Code, bool Down, Vector2 At, double? Time);

    /// <summary>The most changes kept between two frames; a flood beyond it loses the latest.</summary>
    public const int MaxChanges = 64;

    private const string ButtonSetter = "glfwSetMouseButtonCallback";
    private const string KeySetter = "glfwSetKeyCallback";
    // An exported function of the same library: it proves the symbol table is the loaded file's.
    private const string Anchor = "IsMouseButtonDown";

    private static readonly object gate = new();
    private static readonly List<Change> changes = new();
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, void> previousButton;
    private static delegate* unmanaged[Cdecl]<void*, int, int, int, int, void> previousKey;
    private static IntPtr buttonSetter, keySetter;
    // Taken once, so each callback set is the very pointer compared with what its setter gives back.
    private static readonly delegate* unmanaged[Cdecl]<void*, int, int, int, void> onButtonSelf = &onButton;
    private static readonly delegate* unmanaged[Cdecl]<void*, int, int, int, int, void> onKeySelf = &onKey;
    private static bool looked;
    // The run's real clock the changes are stamped with as they arrive.
    private static Func<double>? clock;

    /// <summary>
    /// Puts the callbacks on the open window, stamping changes with the clock given; false when they cannot be. Asked every frame: setting
    /// them is a pointer swap, and a window opened since (even at the old one's address) gets them too.
    /// </summary>
    public static bool Attach(Func<double>? realClock)
    {
        clock = realClock;
        var window = R.GetWindowHandle();
        if (window == null) return false;
        if (!looked)
        {
            looked = true;
            (buttonSetter, keySetter) = findSetters(out var why);
            if (buttonSetter == IntPtr.Zero) Log.Warning("[Input] a click or a key tap quicker than a frame may be lost: " + why);
        }
        if (buttonSetter == IntPtr.Zero) return false;
        var setButton = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, void>>)buttonSetter;
        var oldButton = setButton(window, onButtonSelf);
        // The window's own callback still runs first; ours, found there again, is not called from itself.
        if ((IntPtr)oldButton != (IntPtr)onButtonSelf) previousButton = oldButton;
        var setKey = (delegate* unmanaged[Cdecl]<void*, delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>, delegate* unmanaged[Cdecl]<void*, int, int, int, int, void>>)keySetter;
        var oldKey = setKey(window, onKeySelf);
        if ((IntPtr)oldKey != (IntPtr)onKeySelf) previousKey = oldKey;
        return true;
    }

    /// <summary>Hands over the changes since the last call, oldest first, and forgets them.</summary>
    public static void Drain(List<Change> into)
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
        if (previousButton != null) previousButton(window, button, action, mods);
        // 1 is a press and 0 a release; a repeat changes nothing.
        if (button is < 0 or > 2 || action is not (0 or 1)) return;
        add(new Change(false, button, action == 1, R.GetMousePosition(), clock?.Invoke()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void onKey(void* window, int key, int scancode, int action, int mods)
    {
        if (previousKey != null) previousKey(window, key, scancode, action, mods);
        // A key held down repeats; only its press and its release change it.
        if (key < 0 || action is not (0 or 1)) return;
        add(new Change(true, key, action == 1, R.GetMousePosition(), clock?.Invoke()));
    }

    private static void add(Change change)
    {
        lock (gate)
            if (changes.Count < MaxChanges) changes.Add(change);
    }

    // The setters' addresses in the loaded window library, from the library file's symbol table.
    private static (IntPtr Button, IntPtr Key) findSetters(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            why = "the window library's button and key changes are read only on 64-bit Linux";
            return default;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(R).Assembly, null, out var library) || !NativeLibrary.TryGetExport(library, Anchor, out var anchor))
        {
            why = "the window library was not found";
            return default;
        }
        if (!whereIs(anchor, out var file, out var loadedAt))
        {
            why = "the window library's file was not found";
            return default;
        }
        try
        {
            var symbols = ElfSymbols.Read(File.ReadAllBytes(file), [ButtonSetter, KeySetter, Anchor]);
            if (!symbols.TryGetValue(Anchor, out var anchorOffset) || loadedAt + (nint)anchorOffset != anchor)
                why = $"{file} does not match the loaded library";
            else if (!symbols.TryGetValue(ButtonSetter, out var buttonOffset))
                why = $"{file} has no {ButtonSetter} in its symbol table";
            else if (!symbols.TryGetValue(KeySetter, out var keyOffset))
                why = $"{file} has no {KeySetter} in its symbol table";
            else return (loadedAt + (nint)buttonOffset, loadedAt + (nint)keyOffset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = $"{file} could not be read: {e.Message}";
        }
        return default;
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
