/*
 * Tries ElfSymbols.Read on the bundled library, where it must return a non-zero offset for each
 * name it finds, and on junk, which it must refuse with InvalidDataException. Most of the junk
 * comes from header, which spoils one field at a time.
 */
using Engine.Raylib;

namespace Facetra.Window.Tests;

/// <summary>The symbol table the window's button changes are found through, read from the bundled window library and from junk.</summary>
public class ElfSymbolsTests
{
    [Fact]
    public void TheBundledWindowLibraryNamesItsButtonCallbackSetterAndAnExportedFunction()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var found = ElfSymbols.Read(File.ReadAllBytes(library), ["glfwSetMouseButtonCallback", "IsMouseButtonDown", "noSuchFunction"]);
        Assert.Equal(["IsMouseButtonDown", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, offset => Assert.NotEqual(0UL, offset));
    }

    /// <summary>
    /// In the address space case, adding a 64-byte entry to the offset wraps round to 53, so a
    /// bounds check by plain addition would take it as inside the file.
    /// </summary>
    public static TheoryData<string, byte[]> Junk => new()
    {
        { "empty", [] },
        { "text", "not a library at all, only words: not an ELF file"u8.ToArray() },
        { "32-bit", header(elfClass: 1) },
        { "sections past the end", header(sections: 1_000_000) },
        { "sections past the end of the address space", header(sections: ulong.MaxValue - 10) },
        { "small section headers", header(entrySize: 8) },
    };

    [Theory]
    [MemberData(nameof(Junk))]
    public void AFileThatIsNoSuchLibraryIsRefusedAsSuch(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(bytes, ["glfwSetMouseButtonCallback"]));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    // A 64-bit little-endian ELF header with one section header where it is told.
    private static byte[] header(byte elfClass = 2, ulong sections = 64, ushort entrySize = 64)
    {
        // Room for the 64-byte file header and, at the default offset 64, one section header left
        // as zeros.
        var b = new byte[128];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F'; b[4] = elfClass; b[5] = 1;
        BitConverter.TryWriteBytes(b.AsSpan(0x28), sections);
        BitConverter.TryWriteBytes(b.AsSpan(0x3A), entrySize);
        BitConverter.TryWriteBytes(b.AsSpan(0x3C), (ushort)1);
        return b;
    }
}
