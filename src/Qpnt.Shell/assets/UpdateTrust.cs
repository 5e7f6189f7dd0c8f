using Qpnt.Engine;

namespace Manager;

/// <summary>
/// The keys updates must be signed with and the signed SHA-256 of the updated set's bundles. The
/// packaged set's update-trust.txt names the game and its keys; an update may hand on new keys,
/// kept in the updated set's own update-trust.txt, which then governs while that set is in force.
/// The updated set's files.sha256 holds the signed digest of every bundle in it. A set without
/// trusted keys takes unsigned updates as before.
/// </summary>
internal static class UpdateTrust
{
    private static UpdateTrustRecord? _packaged;
    private static IReadOnlyList<MinisignPublicKey>? _handedOn;
    private static string? _problem;
    private static UpdateSidecar? _stored;
    private static Dictionary<string, string> _digests = new(StringComparer.Ordinal);
    private static bool _unsignedLogged;

    /// <summary>The verified sidecar of the update being downloaded.</summary>
    public static UpdateSidecar? Pending { get; set; }

    /// <summary>Whether updates must be signed: the packaged set has a trust record, with keys or unreadable.</summary>
    public static bool Required => _problem is not null || _packaged is { Keys.Count: > 0 };

    /// <summary>The game and the keys in force; null when updates are unsigned.</summary>
    public static UpdateTrustRecord? InForce => _packaged is null ? null : _handedOn is null ? _packaged : new UpdateTrustRecord(_packaged.Game, _handedOn);

    /// <summary>Why no update can be trusted (an unreadable trust record), or null.</summary>
    public static string? Problem => _problem;

    /// <summary>Reads the records of the set in force; the local check calls it once it has decided.</summary>
    public static void Load(string packagedRoot, string updatedRoot, bool updatedInForce)
    {
        _packaged = null;
        _handedOn = null;
        _problem = null;
        _stored = null;
        _digests = new Dictionary<string, string>(StringComparer.Ordinal);
        Pending = null;
        var packagedFile = packagedRoot + UpdateTrustRecord.FileName;
        if (File.Exists(packagedFile))
        {
            try
            {
                _packaged = UpdateTrustRecord.Parse(File.ReadAllText(packagedFile));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                _problem = $"{packagedFile} is unreadable: {e.Message}";
                Loger.Error("update trust: " + _problem + "; every update is refused");
                return;
            }
        }
        if (!updatedInForce || _packaged is not { Keys.Count: > 0 }) return;
        var handedOn = updatedRoot + UpdateTrustRecord.FileName;
        if (File.Exists(handedOn))
        {
            try
            {
                _handedOn = UpdateTrustRecord.Parse(File.ReadAllText(handedOn)).Keys is { Count: > 0 } keys ? keys : null;
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Loger.Warning($"update trust: {handedOn} is unreadable ({e.Message}); the packaged set's keys are in force");
            }
        }
        var sidecar = updatedRoot + UpdateSidecar.FileName;
        if (!File.Exists(sidecar)) return;
        try
        {
            _stored = UpdateSidecar.Parse(File.ReadAllText(sidecar));
            foreach (var (path, digest) in _stored.Digests) _digests[path] = digest;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Loger.Warning($"update trust: {sidecar} is unreadable ({e.Message}); its bundles will not load");
        }
    }

    /// <summary>Logs once per run that updates are taken unsigned.</summary>
    public static void NoteUnsigned()
    {
        if (_unsignedLogged) return;
        _unsignedLogged = true;
        Loger.Warning("update: this game's packaged set trusts no key, so its updates are unsigned (build with --trust PUBFILE to require signed updates)");
    }

    /// <summary>
    /// The SHA-256 a bundle read from the updated set must have; "" when updates must be signed but
    /// it has none (such a file fails its load); null when nothing is checked.
    /// </summary>
    public static string? DigestOf(string bundleName)
    {
        if (!Required) return null;
        return _digests.TryGetValue(bundleName, out var digest) ? digest : "";
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Mismatches = new(StringComparer.Ordinal);

    /// <summary>
    /// The MD5 of a downloaded file and, for a signed update, its SHA-256 checked against the
    /// signed one, in one read; any thread. A mismatch is kept for <see cref="TakeMismatch"/>.
    /// </summary>
    public static string DigestDownloaded(string path, string file)
    {
        if (Pending?.Digests.TryGetValue(path, out var expected) != true) return MD5.Md5File(file);
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var md5 = MD5.Md5File(file, sha);
        var actual = Convert.ToHexStringLower(sha.GetHashAndReset());
        if (actual != expected) Mismatches[path] = $"expected {expected}, found {actual}";
        else Mismatches.TryRemove(path, out _);
        return md5;
    }

    /// <summary>Why a downloaded file failed its signed SHA-256, once, or null.</summary>
    public static string? TakeMismatch(string path) => Mismatches.TryRemove(path, out var why) ? why : null;

    /// <summary>A file of the pending update was checked and moved into the updated set.</summary>
    public static void Installed(string path)
    {
        if (Pending?.Digests.TryGetValue(path, out var digest) == true) _digests[path] = digest;
    }

    /// <summary>
    /// Writes the updated set's digests (and, for a finished update, the keys it hands on) before
    /// its files.txt is written, so the list never names a bundle whose digest is not on the disk.
    /// </summary>
    public static void Save(string updatedRoot, bool finished, Action<string, string> writeAtomically)
    {
        if (!Required || Pending is not { } pending) return;
        var source = finished ? pending : _stored ?? pending;
        var digests = finished ? new Dictionary<string, string>(pending.Digests, StringComparer.Ordinal) : _digests;
        var device = new UpdateSidecar
        {
            Game = source.Game,
            Channel = source.Channel,
            Platform = source.Platform,
            ResourceVersion = source.ResourceVersion,
            ServerVersion = source.ServerVersion,
            Digests = digests,
        };
        writeAtomically(updatedRoot + UpdateSidecar.FileName, device.ToString());
        if (!finished) return;
        _stored = device;
        _digests = new Dictionary<string, string>(digests, StringComparer.Ordinal);
        if (pending.TrustedKeys is { Count: > 0 } keys && _packaged is not null)
        {
            writeAtomically(updatedRoot + UpdateTrustRecord.FileName, new UpdateTrustRecord(_packaged.Game, keys).ToString());
            _handedOn = keys;
            Loger.Debug("update trust: trusted keys now " + string.Join(", ", keys.Select(k => k.Id)));
        }
    }

    /// <summary>The names of the files this type keeps in the updated root.</summary>
    public static readonly string[] OwnFiles = [UpdateSidecar.FileName, UpdateTrustRecord.FileName];

    internal static void Reset()
    {
        _packaged = null;
        _handedOn = null;
        _problem = null;
        _stored = null;
        _digests = new Dictionary<string, string>(StringComparer.Ordinal);
        Pending = null;
        _unsignedLogged = false;
    }
}
