using System.Text;
using System.Text.RegularExpressions;

namespace Qpnt.Engine;

/// <summary>
/// Takes secrets out of web addresses before they reach a log: the user-info part
/// ("user:password@") and the values of query parameters whose names carry credentials
/// (token, key, secret, sig, signature, password, auth, session and their kin). Every log line
/// passes through it, so no caller has to remember.
/// </summary>
public static partial class UrlRedaction
{
    /// <summary>What stands in for a removed secret.</summary>
    public const string Mask = "***";

    private static readonly string[] SecretWords =
        { "token", "key", "secret", "sig", "password", "passwd", "pwd", "auth", "session", "credential", "cookie", "jwt", "apikey", "access", "code" };

    /// <summary>The text with every address in it redacted; the same instance when there is nothing to take out.</summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains("://", StringComparison.Ordinal)) return text;
        return AddressPattern().Replace(text, m => RedactAddress(m.Value));
    }

    private static string RedactAddress(string url)
    {
        var sb = new StringBuilder(url.Length);
        var scheme = url.IndexOf("://", StringComparison.Ordinal) + 3;
        var authorityEnd = url.IndexOfAny(['/', '?', '#'], scheme);
        if (authorityEnd < 0) authorityEnd = url.Length;
        var at = url.LastIndexOf('@', authorityEnd - 1, authorityEnd - scheme);
        sb.Append(url, 0, scheme);
        if (at >= 0)
        {
            sb.Append(Mask).Append('@');
            sb.Append(url, at + 1, authorityEnd - at - 1);
        }
        else sb.Append(url, scheme, authorityEnd - scheme);
        var rest = url.AsSpan(authorityEnd);
        var query = rest.IndexOf('?');
        if (query < 0) return sb.Append(rest).ToString();
        sb.Append(rest[..(query + 1)]);
        rest = rest[(query + 1)..];
        var hash = rest.IndexOf('#');
        var fragment = hash < 0 ? ReadOnlySpan<char>.Empty : rest[hash..];
        if (hash >= 0) rest = rest[..hash];
        var first = true;
        foreach (var part in rest.ToString().Split('&'))
        {
            if (!first) sb.Append('&');
            first = false;
            var eq = part.IndexOf('=');
            if (eq > 0 && IsSecretName(part[..eq])) sb.Append(part, 0, eq + 1).Append(Mask);
            else sb.Append(part);
        }
        return sb.Append(fragment).ToString();
    }

    private static bool IsSecretName(string name)
    {
        var n = Uri.UnescapeDataString(name).ToLowerInvariant();
        foreach (var w in SecretWords)
            if (n.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    [GeneratedRegex(@"[A-Za-z][A-Za-z0-9+.\-]*://[^\s'""<>]+")]
    private static partial Regex AddressPattern();
}
