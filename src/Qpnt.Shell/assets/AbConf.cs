using System.Globalization;

namespace Manager;

/// <summary>
/// One entry of the version file "files.txt": a bundle's path below the bundle root, its size in
/// kilobytes and the MD5 digest of its bytes. A line that does not parse leaves the fields empty,
/// so the reader skips it.
/// </summary>
public class AbConf
{
    /// <summary>Fields of an entry line: path, size, digest.</summary>
    public const int ARGS_NUM = 3;

    /// <summary>The entry separator.</summary>
    public const char SEPARATOR = '|';

    /// <summary>"ab", "code.ab", "scene/" + name + ".ab"; also the path below the server version folder. Empty when the line did not parse.</summary>
    public string path = "";

    /// <summary>Kilobytes of 1024 bytes; used for progress and batching only. 0 when absent or not a number.</summary>
    public float fileSize;

    /// <summary>32 lower-case hexadecimal digits, compared as text. Empty when the line did not parse.</summary>
    public string md5 = "";

    /// <summary>Parses "path|size|md5"; the pieces are not trimmed.</summary>
    public AbConf(string? data)
    {
        if (string.IsNullOrWhiteSpace(data)) return;
        var pieces = data.Split(SEPARATOR);
        if (pieces.Length != ARGS_NUM) return;
        path = pieces[0];
        fileSize = float.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) ? size : 0f;
        md5 = pieces[2];
    }

    /// <summary>The entry line without its line break; the size with at most 7 significant digits.</summary>
    public override string ToString() =>
        path + SEPARATOR + fileSize.ToString("G7", CultureInfo.InvariantCulture) + SEPARATOR + md5;
}
