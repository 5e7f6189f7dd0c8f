using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Qpnt.Engine.Tests.Hostile;

/// <summary>
/// Small files that declare, or inflate to, far more than they hold: what an attacker or a
/// damaged disk hands the engine. Made by the tests; nothing of this is checked in. Compiled
/// into the shell and desktop tests too.
/// </summary>
public static class HostileFiles
{
    /// <summary>A PNG of a few dozen bytes whose header declares <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] PngDeclaring(int width, int height)
    {
        return RgbaPng(width, height, new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 });
    }

    /// <summary>
    /// A real PNG of <paramref name="width"/> × <paramref name="height"/> black transparent pixels:
    /// all zeros inflate to almost nothing, so a file of a few hundred KB decodes to gigabytes.
    /// </summary>
    public static byte[] PngOfZeros(int width, int height)
    {
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            for (var y = 0; y < height; y++) z.Write(row);
        }
        return RgbaPng(width, height, packed.ToArray());
    }

    /// <summary>Rewrites an archive's entries: <paramref name="change"/> gives an entry's new bytes, or null to keep it.</summary>
    public static void RewriteEntries(string path, Func<string, byte[], byte[]?> change)
    {
        var entries = new List<(string, byte[])>();
        using (var read = ZipFile.OpenRead(path))
            foreach (var e in read.Entries)
            {
                using var s = e.Open();
                var bytes = new MemoryStream();
                s.CopyTo(bytes);
                entries.Add((e.FullName, change(e.FullName, bytes.ToArray()) ?? bytes.ToArray()));
            }
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
            s.Write(bytes);
        }
    }

    /// <summary>A GIF with a logical screen of <paramref name="screenW"/> × <paramref name="screenH"/> and <paramref name="frames"/> one-colour images of <paramref name="frameW"/> × <paramref name="frameH"/> at (0, 0).</summary>
    public static byte[] Gif(int screenW, int screenH, int frameW, int frameH, int frames = 1)
    {
        var g = new MemoryStream();
        g.Write("GIF89a"u8);
        Le16(g, screenW);
        Le16(g, screenH);
        g.Write(new byte[] { 0x80, 0, 0 }); // a global table of two colours
        g.Write(new byte[] { 255, 0, 0, 0, 0, 255 });
        for (var i = 0; i < frames; i++)
        {
            g.WriteByte(0x2C);
            Le16(g, 0);
            Le16(g, 0);
            Le16(g, frameW);
            Le16(g, frameH);
            g.WriteByte(0);
            g.WriteByte(2); // LZW minimum code size
            g.Write(new byte[] { 2, 0x44, 0x01, 0 }); // clear, 0, end
        }
        g.WriteByte(0x3B);
        return g.ToArray();
    }

    /// <summary>A WebP of a few dozen bytes whose VP8X chunk declares a canvas of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] WebpDeclaring(int width, int height)
    {
        var w = new MemoryStream();
        w.Write("RIFF"u8);
        w.Write(new byte[] { 22, 0, 0, 0 });
        w.Write("WEBPVP8X"u8);
        w.Write(new byte[] { 10, 0, 0, 0, 0x02, 0, 0, 0 }); // size 10, animation flag
        Le24(w, width - 1);
        Le24(w, height - 1);
        return w.ToArray();
    }

    /// <summary>
    /// A ZIP archive with the named entries, each deflated; an entry of <c>Zeros</c> bytes inflates
    /// to that many zero bytes from a file a thousandth of that size.
    /// </summary>
    public static void Zip(string path, params (string Entry, string? Text, long Zeros)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        var block = new byte[1 << 16];
        foreach (var (entry, text, zeros) in entries)
        {
            using var s = zip.CreateEntry(entry, CompressionLevel.Fastest).Open();
            if (text is not null) s.Write(Encoding.UTF8.GetBytes(text));
            for (var left = zeros; left > 0; left -= block.Length) s.Write(block, 0, (int)Math.Min(block.Length, left));
        }
    }

    /// <summary>Rewrites the uncompressed size an archive declares for <paramref name="entry"/>, in its local and central headers.</summary>
    public static void DeclareSize(string path, string entry, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Encoding.UTF8.GetBytes(entry);
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (sig == 0x04034b50 && bytes.AsSpan(i + 30, name.Length).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && bytes.AsSpan(i + 46, Math.Min(name.Length, bytes.Length - i - 46)).SequenceEqual(name))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), size);
        }
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A bundle index naming one asset of <paramref name="kind"/> in <paramref name="entry"/>.</summary>
    public static string Index(string bundle, string kind, string entry, params string[] dependencies) =>
        $$"""{ "format": 1, "bundle": "{{bundle}}", "dependencies": [{{string.Join(",", dependencies.Select(d => $"\"{d}\""))}}], "assets": [{ "name": "a", "kind": "{{kind}}", "entry": "{{entry}}" }] }""";

    private static void Le16(Stream s, int v)
    {
        s.WriteByte((byte)v);
        s.WriteByte((byte)(v >> 8));
    }

    private static void Le24(Stream s, int v)
    {
        Le16(s, v);
        s.WriteByte((byte)(v >> 16));
    }

    // An RGBA PNG of the given size around one IDAT of already packed rows.
    private static byte[] RgbaPng(int width, int height, byte[] packed)
    {
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed);
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32.HashToUInt32(typed));
        s.Write(four);
    }
}
