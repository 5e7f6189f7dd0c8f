using System.Text;

namespace Manager;

/// <summary>
/// The version file "files.txt" of one release of the game's bundles: a version line, then one
/// <see cref="AbConf"/> line per bundle file. What <see cref="ToString"/> writes, the
/// constructor reads back to the same version line and entries.
/// </summary>
public class VersionFile
{
    /// <summary>The version line, taken whole; empty when the text was empty.</summary>
    public string fVersion;

    /// <summary>The whole text this object was read from, unchanged (the update copies a file from it).</summary>
    public string? vDate;

    /// <summary>Entries by path, in the order their paths were first entered.</summary>
    public OrderedDictionary<string, AbConf> dicAB = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the text: "\r\n" or "\n" between lines, the first line the version, each further
    /// line an entry. Lines without a path, and later lines for a path already read, are skipped.
    /// </summary>
    public VersionFile(string? data)
    {
        fVersion = "";
        vDate = data;
        if (string.IsNullOrWhiteSpace(data))
        {
            Loger.Debug("------------------ Version File error !!! --------------------");
            return;
        }
        var lines = data.Replace("\r\n", "\n").Split('\n');
        fVersion = lines[0];
        for (var i = 1; i < lines.Length; i++)
        {
            var conf = new AbConf(lines[i]);
            if (string.IsNullOrWhiteSpace(conf.path)) continue;
            dicAB.TryAdd(conf.path, conf);
        }
    }

    /// <summary>Replaces the entry of the same path where it stands, or appends a new path last.</summary>
    public void UpdateAbConf(AbConf abConf)
    {
        ArgumentNullException.ThrowIfNull(abConf);
        dicAB[abConf.path] = abConf;
    }

    /// <summary>1 when the version lines differ and the other file's line contains "."; 0 otherwise.</summary>
    public int CompareVersion(VersionFile _file)
    {
        ArgumentNullException.ThrowIfNull(_file);
        return fVersion != _file.fVersion && _file.fVersion.Contains('.') ? 1 : 0;
    }

    /// <summary>The version line and every entry, each followed by "\n".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(fVersion).Append('\n');
        foreach (var conf in dicAB.Values) sb.Append(conf).Append('\n');
        return sb.ToString();
    }
}
