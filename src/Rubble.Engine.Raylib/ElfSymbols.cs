using System.Buffers.Binary;
using System.Text;

namespace Rubble.Engine.Raylib;

/// <summary>
/// Reads the addresses of functions from the full symbol table of a 64-bit little-endian ELF file (a Linux shared
/// library), local functions included, which the dynamic loader cannot find because the library does not export them.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableSection = 2; // SHT_SYMTAB
    private const int FunctionSymbol = 2; // STT_FUNC
    private const int SymbolSize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>The value (offset from the load address) of each named function found; null when the file is no
    /// 64-bit little-endian ELF file or has no symbol table.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(byte[] elf, IReadOnlyCollection<string> names)
    {
        try
        {
            return Read(elf, names);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            return null; // an offset outside the file: not the file we expect
        }
    }

    private static Dictionary<string, ulong>? Read(byte[] elf, IReadOnlyCollection<string> names)
    {
        // "\x7fELF", class 2 (64-bit), data 1 (little-endian).
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var sectionTable = checked((int)U64(elf, 0x28));
        var sectionCount = U16(elf, 0x3C);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = sectionTable + i * SectionHeaderSize;
            if (U32(elf, header + 4) != SymbolTableSection) continue;
            var strings = sectionTable + checked((int)U32(elf, header + 0x28)) * SectionHeaderSize;
            return Functions(elf, Section(elf, header), Section(elf, strings), names);
        }
        return null;
    }

    private static Dictionary<string, ulong> Functions(byte[] elf, ReadOnlySpan<byte> symbols, ReadOnlySpan<byte> strings,
        IReadOnlyCollection<string> names)
    {
        var wanted = names.ToDictionary(n => n, Encoding.ASCII.GetBytes);
        var found = new Dictionary<string, ulong>();
        for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
        {
            var symbol = symbols.Slice(at, SymbolSize);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            if ((symbol[4] & 0xf) != FunctionSymbol || value == 0) continue;
            var name = NameAt(strings, (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol));
            foreach (var (text, bytes) in wanted)
            {
                if (name.SequenceEqual(bytes)) found[text] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> strings, int offset)
    {
        var rest = strings[offset..];
        var end = rest.IndexOf((byte)0);
        return end < 0 ? rest : rest[..end];
    }

    private static ReadOnlySpan<byte> Section(byte[] elf, int header) =>
        elf.AsSpan(checked((int)U64(elf, header + 0x18)), checked((int)U64(elf, header + 0x20)));

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
}
