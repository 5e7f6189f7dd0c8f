/*
 * Builds a complete sine-tone WAV file in memory: a 44-byte header written field by field at fixed
 * offsets, then the samples, with all numbers little-endian as the format demands.
 */
using System.Buffers.Binary;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>Makes small WAV files (16-bit mono PCM) for sound tests (also compiled into the shell's tests).</summary>
public static class Wav
{
    public static byte[] Sine(double frequency, double seconds, int rate = 22050, short amplitude = 8000)
    {
        var samples = (int)(rate * seconds);
        // Two bytes per sample: half a second at the default rate gives 11025 samples, so 44 +
        // 22050 = 22094 bytes.
        var bytes = new byte[44 + samples * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and length, eight bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        for (var i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Sin(2 * Math.PI * frequency * i / rate) * amplitude));
        return bytes;
    }
}
