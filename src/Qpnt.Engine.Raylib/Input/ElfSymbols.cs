using System.Buffers.Binary;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Addresses of functions a loaded shared library keeps internal, read from the symbol table of its
/// file (64-bit little-endian ELF). Raylib links GLFW in without exporting it; this is how the
/// window's own GLFW is reached.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymbolTableSection = 2;

    /// <summary>The load address of the first library mapped from a file whose name is <paramref name="fileName"/>, with its path.</summary>
    public static (nint Base, string Path)? FindLoaded(string fileName)
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || Convert.ToUInt64(parts[2], 16) != 0) continue;
            var path = parts[5].Trim();
            if (Path.GetFileName(path) != fileName) continue;
            var start = Convert.ToUInt64(parts[0][..parts[0].IndexOf('-')], 16);
            return ((nint)start, path);
        }
        return null;
    }

    /// <summary>The file offsets (symbol values) of the named functions; a name not found is left out.</summary>
    public static Dictionary<string, ulong> Values(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return found;
        var sectionsAt = (long)U64(elf, 0x28);
        var sectionSize = U16(elf, 0x3a);
        var sectionCount = U16(elf, 0x3c);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sectionsAt + (long)i * sectionSize;
            if (U32(elf, section + 4) != SymbolTableSection) continue;
            var symbolsAt = (long)U64(elf, section + 0x18);
            var symbolsSize = (long)U64(elf, section + 0x20);
            var entrySize = (long)U64(elf, section + 0x38);
            var strings = sectionsAt + (long)U32(elf, section + 0x28) * sectionSize;
            var stringsAt = (long)U64(elf, strings + 0x18);
            for (var at = symbolsAt; entrySize > 0 && at + entrySize <= symbolsAt + symbolsSize; at += entrySize)
            {
                var name = NameAt(elf, stringsAt + U32(elf, at));
                if (Array.IndexOf(names, name) >= 0 && U64(elf, at + 8) != 0) found[name] = U64(elf, at + 8);
            }
        }
        return found;
    }

    private static string NameAt(byte[] elf, long at)
    {
        var end = Array.IndexOf(elf, (byte)0, (int)at);
        return end < 0 ? "" : System.Text.Encoding.ASCII.GetString(elf, (int)at, end - (int)at);
    }

    private static ushort U16(byte[] b, long at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)at));

    private static uint U32(byte[] b, long at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at));

    private static ulong U64(byte[] b, long at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan((int)at));
}
