using System.Globalization;
using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// files.sha256, published beside files.txt and signed with it: what a signed update is for (game,
/// channel, platform folder, resource version, server version), the keys it hands on, and the
/// SHA-256 of files.txt and of every bundle. Its digest lines are sha256sum's, and its other lines
/// comments to sha256sum, so <c>sha256sum -c files.sha256</c> checks a published folder.
/// </summary>
public sealed class UpdateSidecar
{
    /// <summary>The sidecar's file name in a published update folder, beside files.txt.</summary>
    public const string FileName = "files.sha256";
    /// <summary>Appended to a signed file's name for its minisign signature (files.txt.minisig, files.sha256.minisig).</summary>
    public const string SignatureExtension = ".minisig";
    private const string Title = "# qpnt update: SHA-256 of files.txt and of every bundle; signed with files.txt";

    /// <summary>The game id the update is for; must match the game in the installed update-trust.txt.</summary>
    public string Game { get; init; } = "";
    /// <summary>"MAIN" or "TEST".</summary>
    public string Channel { get; init; } = "";
    /// <summary>The platform folder the update was published for.</summary>
    public string Platform { get; init; } = "";
    /// <summary>The resource version files.txt carries.</summary>
    public long ResourceVersion { get; init; }
    /// <summary>The server version files.txt carries.</summary>
    public long ServerVersion { get; init; }

    /// <summary>The trusted keys the update hands on to the updates after it; null when it hands on none (the keys stay).</summary>
    public IReadOnlyList<MinisignPublicKey>? TrustedKeys { get; init; }

    /// <summary>SHA-256 (64 lower-case hexadecimal digits) by path; "files.txt" is among them.</summary>
    public IReadOnlyDictionary<string, string> Digests { get; init; } = new Dictionary<string, string>();

    /// <summary>Reads the text; any line that is not one of its own makes it no sidecar.</summary>
    /// <exception cref="FormatException">Names the first bad line.</exception>
    public static UpdateSidecar Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        if (lines[^1].Length != 0) throw new FormatException("it does not end with a line break (cut short?)");
        for (var i = 0; i < lines.Length - 1; i++)
        {
            var line = lines[i];
            if (line == Title) continue;
            if (line.StartsWith("# ", StringComparison.Ordinal))
            {
                var space = line.IndexOf(' ', 2);
                var name = space < 0 ? line[2..] : line[2..space];
                if (name is not ("game" or "channel" or "platform" or "resource-version" or "server-version" or "trusted-keys") || !fields.TryAdd(name, space < 0 ? "" : line[(space + 1)..]))
                    throw new FormatException($"line {i + 1} '{Shorten(line)}' is unknown or repeated");
                continue;
            }
            if (line.Length < 67 || line[64] != ' ' || (line[65] != ' ' && line[65] != '*') || !IsDigest(line.AsSpan(0, 64))
                || !digests.TryAdd(line[66..], line[..64]))
                throw new FormatException($"line {i + 1} '{Shorten(line)}' is not 'SHA-256  path' (or repeats a path)");
        }
        foreach (var name in new[] { "game", "channel", "platform", "resource-version", "server-version" })
            if (!fields.ContainsKey(name)) throw new FormatException($"it names no {name}");
        if (!digests.ContainsKey(VersionListName)) throw new FormatException("it has no digest of files.txt");
        return new UpdateSidecar
        {
            Game = fields["game"],
            Channel = fields["channel"],
            Platform = fields["platform"],
            ResourceVersion = Number(fields["resource-version"], "resource-version"),
            ServerVersion = Number(fields["server-version"], "server-version"),
            TrustedKeys = fields.TryGetValue("trusted-keys", out var keys) ? Keys(keys) : null,
            Digests = digests,
        };
    }

    /// <summary>The sidecar's text as published: comment lines, then one sha256sum line per file, LF line ends.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append(Title).Append('\n');
        sb.Append("# game ").Append(Game).Append('\n');
        sb.Append("# channel ").Append(Channel).Append('\n');
        sb.Append("# platform ").Append(Platform).Append('\n');
        sb.Append("# resource-version ").Append(ResourceVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("# server-version ").Append(ServerVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (TrustedKeys is not null) sb.Append("# trusted-keys ").AppendJoin(' ', TrustedKeys.Select(k => k.Line)).Append('\n');
        foreach (var (path, digest) in Digests.OrderBy(d => d.Key == VersionListName ? "" : d.Key, StringComparer.Ordinal))
            sb.Append(digest).Append("  ").Append(path).Append('\n');
        return sb.ToString();
    }

    private const string VersionListName = "files.txt";

    /// <summary>
    /// The SHA-256 of a small text in the sidecar's form, through libsodium, which the signature
    /// check loads anyway: a check with nothing to download then never loads OpenSSL.
    /// </summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(NSec.Cryptography.HashAlgorithm.Sha256.Hash(data));

    private static bool IsDigest(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    private static long Number(string text, string name) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"its {name} '{Shorten(text)}' is not a number");

    private static List<MinisignPublicKey> Keys(string text)
    {
        var keys = new List<MinisignPublicKey>();
        foreach (var line in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                keys.Add(MinisignPublicKey.Parse(line));
            }
            catch (FormatException e)
            {
                throw new FormatException($"its trusted key '{Shorten(line)}' is {e.Message}");
            }
        }
        return keys;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
