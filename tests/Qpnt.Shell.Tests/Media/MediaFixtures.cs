using System.Runtime.CompilerServices;

namespace Qpnt.Shell.Tests.Media;

/// <summary>
/// The committed media fixtures (made by Fixtures/Media/make-fixtures.sh with ImageMagick and
/// libwebp's tools), read from the source tree so no tool is needed at test time.
/// </summary>
internal static class MediaFixtures
{
    public static string Folder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", "Media");

    public static string PathOf(string name) => Path.Combine(Folder(), name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>The texture's pixels as top-down RGBA bytes, the order the tools write.</summary>
    public static byte[] TopDownRgba(Texture2D texture)
    {
        var rgba = new byte[texture.Width * texture.Height * 4];
        var i = 0;
        for (var y = texture.Height - 1; y >= 0; y--)
            for (var x = 0; x < texture.Width; x++)
            {
                var c = texture.GetPixel(x, y);
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
                i += 4;
            }
        return rgba;
    }

    /// <summary>Pixels compared with every fully transparent pixel counted equal, whatever colour it carries.</summary>
    public static void AssertSameRgba(byte[] expected, byte[] actual, string what)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (var i = 0; i < expected.Length; i += 4)
        {
            if (expected[i + 3] == 0 && actual[i + 3] == 0) continue;
            if (expected.AsSpan(i, 4).SequenceEqual(actual.AsSpan(i, 4))) continue;
            Assert.Fail($"{what}: pixel {i / 4} is {Hex(actual, i)}, expected {Hex(expected, i)}.");
        }
    }

    private static string Hex(byte[] b, int i) => Convert.ToHexString(b, i, 4);
}
