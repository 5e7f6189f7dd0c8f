namespace Qpnt.Engine;

/// <summary>
/// The image decoder reads zeros past the end of a JPEG whose header segment claims more bytes
/// than the file has, and never returns. Walking the marker segments up to the scan first turns
/// such a file into a clear error.
/// </summary>
internal static class JpegHeaders
{
    public static void Check(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 2 || bytes[0] != 0xFF || bytes[1] != 0xD8) return;
        var pos = 2;
        while (true)
        {
            if (pos + 4 > bytes.Length) throw new InvalidDataException($"Image '{name}' is a JPEG truncated in its headers.");
            if (bytes[pos] != 0xFF) throw new InvalidDataException($"Image '{name}' is a JPEG without a marker at byte {pos}.");
            var marker = bytes[pos + 1];
            if (marker == 0xFF)
            {
                pos++; // fill byte
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }
            if (marker == 0xD9) throw new InvalidDataException($"Image '{name}' is a JPEG that ends before its image data.");
            var length = bytes[pos + 2] << 8 | bytes[pos + 3];
            if (length < 2 || pos + 2 + length > bytes.Length)
                throw new InvalidDataException($"Image '{name}' is a JPEG whose segment at byte {pos} runs past the end.");
            if (marker == 0xDA) return; // the scan: entropy-coded data follows
            pos += 2 + length;
        }
    }
}
