/*
 * Finds where named functions sit in a library by parsing its ELF file's bytes, without running or
 * loading anything. Read checks the file header, walks the section headers, pairs each symbol
 * table with the string table it links to, and matches the names held there. Each section's range
 * goes through slice, so a damaged file ends in InvalidDataException, not a read outside the data.
 * Callers add the values returned to the address the library is loaded at.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib;

/// <summary>The functions of a 64-bit little-endian ELF file's symbol table, by name, with their offsets.</summary>
internal static class ElfSymbols
{
    /// <summary>
    /// Section type 2 is the full symbol table, not the dynamic one, so functions the library does
    /// not export can be found too.
    /// </summary>
    private const int SymbolTable = 2, Function = 2, SymbolSize = 24, SectionHeaderSize = 64;

    /// <summary>The offsets of the named functions the file defines; throws InvalidDataException on a file that is not such an ELF file.</summary>
    public static Dictionary<string, ulong> Read(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        // The ELF64 header is 64 bytes, so the fixed-offset reads below stay inside; byte 4 holds
        // the class (2 is 64-bit), byte 5 the byte order (1 is little-endian).
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var found = new Dictionary<string, ulong>();
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        ulong sections = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entrySize < SectionHeaderSize) throw new InvalidDataException("the section headers are too small");
        for (int s = 0; s < count; s++)
        {
            // Headers are entrySize apart, which may exceed 64; only the first 64 bytes of each
            // are read.
            var header = slice(elf, sections + (ulong)(s * entrySize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var table = slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(header[24..]), BinaryPrimitives.ReadUInt64LittleEndian(header[32..]));
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (link >= count) throw new InvalidDataException("the symbol table names no string table");
            var strings = slice(elf, sections + (ulong)(link * entrySize), SectionHeaderSize);
            var text = slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strings[24..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[32..]));
            for (int at = 0; at + SymbolSize <= table.Length; at += SymbolSize)
            {
                var symbol = table.Slice(at, SymbolSize);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Defined functions only: an undefined one has no place in this file.
                if ((symbol[4] & 0xF) != Function || BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]) == 0 || value == 0) continue;
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (name >= text.Length) continue;
                var rest = text[(int)name..];
                int end = rest.IndexOf((byte)0);
                var symbolName = end < 0 ? rest : rest[..end];
                // A name not found is simply absent from the result, so callers must test for
                // each; of duplicates, the last wins.
                foreach (var w in wanted)
                    if (symbolName.SequenceEqual(w.Bytes)) found[w.Name] = value;
            }
        }
        return found;
    }

    /// <summary>
    /// Subtracting after the first test keeps a huge offset plus length from wrapping round: in a
    /// 1000-byte file, offset 900 leaves 100, so length 200 throws.
    /// </summary>
    private static ReadOnlySpan<byte> slice(ReadOnlySpan<byte> elf, ulong offset, ulong length) =>
        offset <= (ulong)elf.Length && length <= (ulong)elf.Length - offset
            ? elf.Slice((int)offset, (int)length)
            : throw new InvalidDataException("a section lies outside the file");
}
