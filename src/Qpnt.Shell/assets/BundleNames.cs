namespace Manager;

/// <summary>
/// Which bundle names may become paths below the bundle root: relative, "/" between folders,
/// no ".." and nothing a file system reads specially, so no name from game code, a manifest or
/// a server leads a load outside the root.
/// </summary>
internal static class BundleNames
{
    /// <summary>Why <paramref name="name"/> is refused, or null when it is a plain relative name.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0) return "it is empty";
        foreach (var c in name)
        {
            if (char.IsControl(c)) return "it holds a control character";
            if (c == '\\') return "it holds a backslash";
        }
        if (name[0] == '/') return "it is an absolute path";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return "it starts with a drive letter";
        foreach (var part in name.Split('/'))
            if (part is ".." or "." or "") return "it has an empty, \".\" or \"..\" folder";
        return null;
    }

    /// <summary>The name as shown in a log line: control characters written as \uXXXX.</summary>
    public static string Shown(string name)
    {
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (var c in name)
            if (char.IsControl(c)) sb.Append($"\\u{(int)c:X4}");
            else sb.Append(c);
        return sb.ToString();
    }
}
