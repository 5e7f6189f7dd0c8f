/*
 * Turns the bytes of a font into a FontFace. Read adds the font's name to failures, ReadTables
 * steps into a collection, and ReadAt finds the tables and gathers the metrics, leaving boxes,
 * character map and kerning to one helper each. Table offsets count from the beginning of the
 * bytes, even inside a collection, so the helpers take the whole span plus an offset. Missing
 * optional tables give null boxes, an empty map or null kerning, while a missing head, hhea, maxp
 * or hmtx is an error.
 */
namespace Qpnt.Engine;

/// <summary>
/// Reads the metric tables of a TrueType or OpenType font: head, hhea, maxp, hmtx, cmap (formats
/// 4 and 12), OS/2 for line metrics when hhea has none, loca/glyf for glyph boxes and the
/// optional kern table (format 0). CFF-flavoured fonts keep their metrics in hmtx too.
/// </summary>
internal static class OpenTypeReader
{
    public static FontFace Read(string name, ReadOnlySpan<byte> font)
    {
        try
        {
            return ReadTables(font);
        }
        catch (InvalidDataException e)
        {
            // The message is passed on after the name, and the first exception is kept as the
            // inner one.
            throw new InvalidDataException($"Font '{name}' cannot be read: {e.Message}", e);
        }
    }

    private static FontFace ReadTables(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("it is shorter than a font header.");
        var version = FontBytes.U32(font, 0);
        // In a collection the offsets of its fonts start at byte 12; U32 checks that those four
        // bytes exist, as the length test above covers only the first 12.
        if (version == 0x74746366) // 'ttcf': the first font of a collection
            return ReadAt(font, (int)FontBytes.U32(font, 12));
        return ReadAt(font, 0);
    }

    private static FontFace ReadAt(ReadOnlySpan<byte> font, int start)
    {
        var version = FontBytes.U32(font, start);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u)) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"it is not a TrueType or OpenType font (tag 0x{version:X8}).");
        var count = FontBytes.U16(font, start + 4);
        // -1 marks a table that the directory does not list.
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1, os2 = -1, loca = -1, glyf = -1, kern = -1;
        for (var i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header with 16 bytes per record, tag at 0 and offset
            // at 8: with start 0, record 2 is at 44. Records with other tags are skipped.
            var rec = start + 12 + 16 * i;
            var tag = FontBytes.U32(font, rec);
            var offset = (int)FontBytes.U32(font, rec + 8);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x4F532F32: os2 = offset; break; // OS/2
                case 0x6C6F6361: loca = offset; break; // loca
                case 0x676C7966: glyf = offset; break; // glyf
                case 0x6B65726E: kern = offset; break; // kern
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0)
            throw new InvalidDataException("a required table (head, hhea, maxp or hmtx) is missing.");
        var unitsPerEm = FontBytes.U16(font, head + 18);
        // Zero is refused here because font units are scaled by dividing by this number.
        if (unitsPerEm == 0) throw new InvalidDataException("head.unitsPerEm is 0.");
        var longLoca = FontBytes.I16(font, head + 50) != 0;
        int ascender = FontBytes.I16(font, hhea + 4), descender = FontBytes.I16(font, hhea + 6), lineGap = FontBytes.I16(font, hhea + 8);
        if (ascender == 0 && descender == 0 && os2 >= 0)
        {
            ascender = FontBytes.I16(font, os2 + 68);
            descender = FontBytes.I16(font, os2 + 70);
            lineGap = FontBytes.I16(font, os2 + 72);
        }
        var glyphs = FontBytes.U16(font, maxp + 4);
        // At least 1, so that glyph 0 reads an advance of its own even if hhea gives a count of 0.
        // With 3 long metrics and 5 glyphs, glyphs 3 and 4 repeat the advance of glyph 2.
        var longMetrics = Math.Max(1, (int)FontBytes.U16(font, hhea + 34));
        var advances = new ushort[glyphs];
        ushort last = 0;
        for (var g = 0; g < glyphs; g++)
        {
            if (g < longMetrics) last = FontBytes.U16(font, hmtx + 4 * g);
            advances[g] = last; // glyphs after the last long metric share its advance
        }
        var boxes = loca >= 0 && glyf >= 0 ? ReadBoxes(font, glyphs, loca, glyf, longLoca) : null;
        var map = cmap >= 0 ? ReadCmap(font, cmap) : CharacterMap.Empty;
        var pairs = kern >= 0 ? ReadKern(font, kern) : null;
        return new FontFace(unitsPerEm, ascender, descender, lineGap, map, advances, boxes, pairs);
    }

    private static short[] ReadBoxes(ReadOnlySpan<byte> font, int glyphs, int loca, int glyf, bool longLoca)
    {
        // Four values per glyph in the order FontFace.TryGetBox reads them: xMin, yMin, xMax,
        // yMax.
        var boxes = new short[glyphs * 4];
        for (var g = 0; g < glyphs; g++)
        {
            int from, to;
            if (longLoca)
            {
                // A glyph's data ends where the next one's begins, so loca needs one entry more
                // than there are glyphs.
                from = (int)FontBytes.U32(font, loca + 4 * g);
                to = (int)FontBytes.U32(font, loca + 4 * g + 4);
            }
            else
            {
                // The short form stores half the offset: an entry of 50 means byte 100.
                from = FontBytes.U16(font, loca + 2 * g) * 2;
                to = FontBytes.U16(font, loca + 2 * g + 2) * 2;
            }
            // The box stays all zero, which TryGetBox reports as false.
            if (to <= from) continue; // an empty glyph, such as a space
            var at = glyf + from;
            // The box follows the glyph's 2-byte contour count.
            for (var k = 0; k < 4; k++) boxes[g * 4 + k] = FontBytes.I16(font, at + 2 + 2 * k);
        }
        return boxes;
    }

    /// <summary>Prefers a full-repertoire Unicode map (format 12), then a BMP Unicode map (format 4).</summary>
    private static CharacterMap ReadCmap(ReadOnlySpan<byte> font, int cmap)
    {
        var count = FontBytes.U16(font, cmap + 2);
        int best12 = -1, best4 = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            int platform = FontBytes.U16(font, rec), encoding = FontBytes.U16(font, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the font.
            var at = cmap + (int)FontBytes.U32(font, rec + 4);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full repertoire.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var format = FontBytes.U16(font, at);
            // The first subtable of each format wins; later ones are ignored.
            if (format == 12 && best12 < 0) best12 = at;
            else if (format == 4 && best4 < 0) best4 = at;
        }
        if (best12 >= 0) return CharacterMap.FromFormat12(font, best12);
        if (best4 >= 0) return CharacterMap.FromFormat4(font, best4);
        return CharacterMap.Empty;
    }

    private static Dictionary<uint, short>? ReadKern(ReadOnlySpan<byte> font, int kern)
    {
        if (FontBytes.U16(font, kern) != 0) return null; // only the common version 0 layout
        var tables = FontBytes.U16(font, kern + 2);
        var at = kern + 4;
        Dictionary<uint, short>? pairs = null;
        for (var t = 0; t < tables; t++)
        {
            // The stored length is used only to step over subtables of other formats.
            int length = FontBytes.U16(font, at + 2);
            var coverage = FontBytes.U16(font, at + 4);
            // A format 0 table's 16-bit length overflows in large fonts; its pair count does not.
            if ((coverage >> 8) == 0) length = 14 + 6 * FontBytes.U16(font, at + 6);
            // Format 0, horizontal, not minimum values, not cross-stream.
            if ((coverage >> 8) == 0 && (coverage & 0x7) == 0x1)
            {
                var n = FontBytes.U16(font, at + 6);
                // Created at the first usable subtable and shared by later ones, so the result is
                // null when none qualifies.
                pairs ??= new Dictionary<uint, short>(n);
                for (var i = 0; i < n; i++)
                {
                    var p = at + 14 + 6 * i;
                    // Left glyph in the high half, right in the low, as FontFace.Kerning builds
                    // it: left 3 and right 5 give 0x00030005. A pair listed again replaces the
                    // earlier value.
                    var key = ((uint)FontBytes.U16(font, p) << 16) | FontBytes.U16(font, p + 2);
                    pairs[key] = FontBytes.I16(font, p + 4);
                }
            }
            at += length;
        }
        return pairs;
    }
}
