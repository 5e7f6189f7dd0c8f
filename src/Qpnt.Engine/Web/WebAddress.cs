namespace Qpnt.Engine;

/// <summary>
/// Where a web request goes: an HTTP(S) URI or a file on disk, or why the address cannot be used.
/// Resolved on the main thread when the request is made, because a packaged-content path needs
/// the running engine's settings.
/// </summary>
internal sealed class WebAddress
{
    private WebAddress(Uri? uri, string? filePath, string? error)
    {
        Uri = uri;
        FilePath = filePath;
        Error = error;
    }

    /// <summary>Set for http:// and https:// addresses.</summary>
    public Uri? Uri { get; }

    /// <summary>Set for file:// addresses and plain or packaged-content paths: a full path.</summary>
    public string? FilePath { get; }

    /// <summary>Why the address cannot be used; the request fails with this text.</summary>
    public string? Error { get; }

    public bool IsHttp => Uri is not null;

    /// <summary>
    /// Sorts an address into its kind. A fully qualified path is read from disk; anything that
    /// starts with a scheme of two or more letters and a colon is a URI (one letter is a Windows
    /// drive); the rest is a path under the packaged-content folder, which it may not leave.
    /// </summary>
    public static WebAddress Resolve(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return Fail("The address is empty.");
        if (Path.IsPathFullyQualified(url)) return File(Path.GetFullPath(url));
        if (Path.IsPathRooted(url))
            return Fail($"The path '{url}' is rooted but not fully qualified; give a full path or one relative to the packaged content.");

        var scheme = SchemeOf(url);
        if (scheme is null) return Packaged(url);
        switch (scheme.ToLowerInvariant())
        {
            case "http":
            case "https":
                return Uri.TryCreate(url, UriKind.Absolute, out var web) && !string.IsNullOrEmpty(web.Host)
                    ? new WebAddress(web, null, null)
                    : Fail($"'{url}' is not a valid {scheme} address.");
            case "file":
                return Uri.TryCreate(url, UriKind.Absolute, out var file) && file.IsFile
                    ? File(file.LocalPath)
                    : Fail($"'{url}' is not a valid file address.");
            default:
                return Fail($"Unsupported address scheme '{scheme}:' in '{url}'; use http://, https://, file:// or a packaged-content path.");
        }
    }

    private static WebAddress Packaged(string relative)
    {
        var engine = EngineRuntime.CurrentOrNull;
        if (engine is null) return Fail($"The packaged-content path '{relative}' needs a running engine.");
        var root = Path.GetFullPath(engine.Settings.StreamingAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var inside = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal)
            ? File(full)
            : Fail($"The packaged-content path '{relative}' leads outside the packaged content folder.");
    }

    private static string? SchemeOf(string url)
    {
        if (!char.IsAsciiLetter(url[0])) return null;
        for (var i = 1; i < url.Length; i++)
        {
            var c = url[i];
            if (c == ':') return i >= 2 ? url[..i] : null;
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return null;
        }
        return null;
    }

    /// <summary>An address the request cannot use, for reasons found outside <see cref="Resolve"/>.</summary>
    public static WebAddress Failed(string error) => Fail(error);

    private static WebAddress File(string path) => new(null, path, null);

    private static WebAddress Fail(string error) => new(null, null, error);
}
