using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Qpnt.Bundler;

/// <summary>
/// files.txt: the version line, then "path|size|md5" for every bundle file, sorted by path. The
/// size is in kilobytes of 1024 bytes written with at most 7 significant digits, as the shell's
/// version file writes it; the digest is 32 lower-case hexadecimal digits.
/// </summary>
internal static class VersionList
{
    public const string FileName = "files.txt";

    public static string Text(string version, IEnumerable<(string Path, long Bytes, string Md5)> files)
    {
        var sb = new StringBuilder();
        sb.Append(version).Append('\n');
        foreach (var (path, bytes, md5) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            sb.Append(path).Append('|').Append(SizeText(bytes)).Append('|').Append(md5).Append('\n');
        return sb.ToString();
    }

    public static string SizeText(long bytes) => (bytes / 1024f).ToString("G7", CultureInfo.InvariantCulture);

    public static string Md5(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexStringLower(MD5.HashData(s));
    }

    /// <summary>The entries of a files.txt: version line and (path, md5) pairs; bad lines are errors here, since a tool wrote it.</summary>
    public static (string Version, List<(string Path, string Md5)> Files) Read(string file)
    {
        var lines = File.ReadAllText(file).Replace("\r\n", "\n").Split('\n');
        var list = new List<(string, string)>();
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var parts = lines[i].Split('|');
            if (parts.Length != 3 || parts[0].Length == 0 || parts[2].Length != 32)
                throw new BuildError($"{file}: line {i + 1} is not path|size|md5: '{lines[i]}'.");
            list.Add((parts[0], parts[2]));
        }
        return (lines[0], list);
    }
}
