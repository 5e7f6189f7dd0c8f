/*
 * Reads big-endian numbers from font bytes at a given offset. Slice checks the range first, so a
 * read past the end becomes an InvalidDataException, which OpenTypeReader.Read catches and
 * rethrows with the font's name.
 */
using System.Buffers.Binary;

namespace Qpnt.Engine;

/// <summary>Big-endian reads with bounds checks that name the fault, for the font reader.</summary>
internal static class FontBytes
{
    public static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(b, at, 2));

    public static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(b, at, 2));

    public static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(b, at, 4));

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> b, int at, int count)
    {
        // A read may end exactly at the length.
        if (at < 0 || at + count > b.Length)
            throw new InvalidDataException($"The font data ends early (read of {count} bytes at {at}, length {b.Length}).");
        return b.Slice(at, count);
    }
}
