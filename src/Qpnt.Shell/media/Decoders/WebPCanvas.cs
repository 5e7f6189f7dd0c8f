using System.Buffers.Binary;

namespace daFramework;

/// <summary>
/// The canvas size a WebP file declares, read from its first chunk before libwebp sees it:
/// libwebp makes its canvas buffers as soon as a decoder is created, so the pixel budget is
/// checked on this first.
/// </summary>
internal static class WebPCanvas
{
    /// <summary>The declared width and height; false when the bytes start no WebP chunk known here.</summary>
    public static bool TryRead(ReadOnlySpan<byte> d, out int width, out int height)
    {
        width = height = 0;
        if (d.Length < 30 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WEBP"u8)) return false;
        var chunk = d.Slice(12, 4);
        if (chunk.SequenceEqual("VP8X"u8))
        {
            width = 1 + (d[24] | d[25] << 8 | d[26] << 16);
            height = 1 + (d[27] | d[28] << 8 | d[29] << 16);
            return true;
        }
        if (chunk.SequenceEqual("VP8L"u8))
        {
            if (d[20] != 0x2F) return false;
            var bits = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(21, 4));
            width = 1 + (int)(bits & 0x3FFF);
            height = 1 + (int)((bits >> 14) & 0x3FFF);
            return true;
        }
        if (chunk.SequenceEqual("VP8 "u8))
        {
            if (d[23] != 0x9D || d[24] != 0x01 || d[25] != 0x2A) return false;
            width = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(26, 2)) & 0x3FFF;
            height = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(28, 2)) & 0x3FFF;
            return width > 0 && height > 0;
        }
        return false;
    }
}
