using System.Buffers.Binary;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// The three numbers of a font file that Raylib's rasterizer scales by: units per em (head) and
/// the ascender and descender (hhea). Raylib sizes glyphs by ascender-to-descender height and
/// places them from the ascender; the engine sizes by the em and places from the baseline.
/// </summary>
internal readonly record struct FontVerticalMetrics(int UnitsPerEm, int Ascender, int Descender)
{
    public int Height => Ascender - Descender;

    /// <summary>Reads a TrueType or OpenType file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static FontVerticalMetrics Read(ReadOnlySpan<byte> file, string fontName)
    {
        var head = Table(file, "head", 54, fontName);
        var hhea = Table(file, "hhea", 36, fontName);
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        if (unitsPerEm == 0 || ascender - descender <= 0)
            throw new InvalidDataException($"Font '{fontName}' has no usable size (units per em {unitsPerEm}, ascender {ascender}, descender {descender}).");
        return new FontVerticalMetrics(unitsPerEm, ascender, descender);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, string tag, int minLength, string fontName)
    {
        if (file.Length < 12) throw new InvalidDataException($"Font '{fontName}' is too short to be a TrueType or OpenType file.");
        var count = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            if (record + 16 > file.Length) break;
            var entry = file.Slice(record, 16);
            if (entry[0] != tag[0] || entry[1] != tag[1] || entry[2] != tag[2] || entry[3] != tag[3]) continue;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (length < minLength || offset + (ulong)length > (ulong)file.Length) break;
            return file.Slice((int)offset, (int)length);
        }
        throw new InvalidDataException($"Font '{fontName}' has no readable '{tag}' table.");
    }
}
