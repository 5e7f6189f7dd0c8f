/*
 * Problem runs its checks in a fixed order and returns the text of the first one that fails. Both
 * signatures are verified over the raw bytes before anything is parsed, so the later steps read
 * only signed content. The sidecar is then tied to the list by hash and to the caller's expected
 * values, and finally the two sets of paths are compared. Nothing is stored between calls: the
 * result is the returned text and the out parameter.
 */
using System.Globalization;
using System.Text;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// Whether a fetched files.txt may be used at all on a device with trusted keys: both it and its
/// files.sha256 signed by one trusted key, the sidecar made for exactly this files.txt and for this
/// game, channel, platform folder, resource version and server version, every listed bundle with a
/// SHA-256, a whole-number version line, and no hand-on of an empty key list.
/// </summary>
internal static class SignedListCheck
{
    /// <summary>
    /// Raw bytes as fetched; null marks an absent file, and each of the four being null leads to a
    /// refusal.
    /// </summary>
    public readonly record struct Fetched(byte[]? List, byte[]? ListSignature, byte[]? Sidecar, byte[]? SidecarSignature);

    public readonly record struct Expected(string Game, string Channel, string Platform, long ResourceVersion, long ServerVersion);

    /// <returns>The reason to refuse, or null with the verified sidecar in <paramref name="sidecar"/>.</returns>
    public static string? Problem(UpdateTrustRecord trust, Fetched fetched, Expected expected, out UpdateSidecar? sidecar)
    {
        // Stays null on each refusal below; only the last step sets it, so a caller never gets a
        // half-checked sidecar.
        sidecar = null;
        if (fetched.List is null) return "no files.txt";
        var listKey = Verify(fetched.List, fetched.ListSignature, "files.txt", trust, out var problem);
        if (listKey is null) return problem;
        if (fetched.Sidecar is null) return "no " + UpdateSidecar.FileName;
        var sidecarKey = Verify(fetched.Sidecar, fetched.SidecarSignature, UpdateSidecar.FileName, trust, out problem);
        if (sidecarKey is null) return problem;
        // Two valid signatures are not enough: a list signed by one key in force and a sidecar
        // signed by another are refused.
        if (!sidecarKey.Equals(listKey)) return $"files.txt is signed by key {listKey.Id} but {UpdateSidecar.FileName} by key {sidecarKey.Id}";
        UpdateSidecar parsed;
        try
        {
            // The strict decoder throws on invalid UTF-8 instead of substituting characters, and
            // the catch turns that into a refusal.
            parsed = UpdateSidecar.Parse(new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(fetched.Sidecar));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            return $"{UpdateSidecar.FileName} is not readable: {e.Message}";
        }
        if (parsed.Digests["files.txt"] != UpdateSidecar.Sha256Hex(fetched.List))
            return $"{UpdateSidecar.FileName} was made for another files.txt";
        if (parsed.Game != expected.Game) return $"it is an update of game '{parsed.Game}', not of '{expected.Game}'";
        if (parsed.Channel != expected.Channel) return $"it was published for {parsed.Channel}, not for {expected.Channel}";
        if (parsed.Platform != expected.Platform) return $"it was published for platform {parsed.Platform}, not for {expected.Platform}";
        if (parsed.ResourceVersion != expected.ResourceVersion) return $"it was published for resource version {parsed.ResourceVersion}, not for {expected.ResourceVersion}";
        if (parsed.ServerVersion != expected.ServerVersion)
            return $"it was published as server version {parsed.ServerVersion}, not as {expected.ServerVersion} (an older list replayed?)";
        var text = Encoding.UTF8.GetString(fetched.List);
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // NumberStyles.None admits digits only, so "12" passes while "1.2", "-1", " 12" and an
        // empty line are refused, as is a number too large for a long.
        if (!long.TryParse(lines[0], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return $"its version line '{Shorten(lines[0])}' is not a whole number";
        var listed = new VersionFile(text).dicAB.Keys.ToHashSet(StringComparer.Ordinal);
        foreach (var path in listed)
            if (!parsed.Digests.ContainsKey(path)) return $"{UpdateSidecar.FileName} has no SHA-256 of {path}";
        // With the loop above, this makes both path sets equal apart from files.txt itself:
        // listing a and b against digests for a, b and c fails here on c.
        foreach (var path in parsed.Digests.Keys)
            if (path != "files.txt" && !listed.Contains(path)) return $"{UpdateSidecar.FileName} names {path}, which files.txt does not list";
        // Only a present but empty list is refused; null, meaning no keys are handed on, passes.
        if (parsed.TrustedKeys is { Count: 0 }) return "it hands on an empty trusted-key list, which would trust no key after it";
        sidecar = parsed;
        return null;
    }

    /// <summary>
    /// Returns the key that verified the data, which lets the caller compare signers; on null,
    /// problem holds the reason.
    /// </summary>
    private static MinisignPublicKey? Verify(byte[] data, byte[]? signature, string name, UpdateTrustRecord trust, out string problem)
    {
        if (signature is null)
        {
            problem = $"{name} is not signed (no {name}{UpdateSidecar.SignatureExtension})";
            return null;
        }
        try
        {
            var key = MinisignSignature.Parse(Encoding.UTF8.GetString(signature)).Verify(data, trust.Keys, out problem);
            if (key is null) problem = $"{name}: {problem}";
            return key;
        }
        catch (FormatException e)
        {
            problem = $"{name}{UpdateSidecar.SignatureExtension}: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Bounds what a malformed line adds to the message: 41 characters become the first 40 and an
    /// ellipsis.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
