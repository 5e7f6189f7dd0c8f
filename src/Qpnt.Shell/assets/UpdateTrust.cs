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

    /// <summary>
    /// Loads libsodium and runs its first check on the pool while an update's server files are
    /// fetched, not after they arrive (once per process: <see cref="MinisignSignature.WarmUp"/>),
    /// and only for a set that takes signed updates. Not at the local check: most starts check no
    /// update, and the pool is busy there with the boot's first bundle loads.
    /// </summary>
    public static void WarmUpSignatures()
    {
        if (_packaged is not { Keys.Count: > 0 } trusted) return;
        var key = trusted.Keys[0];
        _ = Task.Run(() =>
        {
            try
            {
                MinisignSignature.WarmUp(key);
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException)
            {
                Loger.Warning("update trust: the signature library could not load: " + e.Message);
            }
        });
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
    /// The digest of a downloaded file to hold against <paramref name="listedMd5"/>, read from the
    /// file; any thread. For a signed update that is its SHA-256 against the signed one alone: the
    /// listed MD5 is returned, and a mismatch is kept for <see cref="TakeMismatch"/>. The MD5 adds
    /// nothing a signed SHA-256 does not check, and costs more than it.
    /// </summary>
    public static string DigestDownloaded(string path, string file, string listedMd5)
    {
        if (Pending?.Digests.TryGetValue(path, out var expected) != true) return MD5.Md5File(file);
        return Checked(path, listedMd5, expected!, MD5.Sha256File(file));
    }

    /// <summary>A download whose digest was taken on the way (the MD5, or for a signed update the SHA-256): as <see cref="DigestDownloaded"/>.</summary>
    public static string Downloaded(string path, string listedMd5, string? md5, string? sha256)
    {
        if (Pending?.Digests.TryGetValue(path, out var expected) != true) return md5 ?? "";
        return Checked(path, listedMd5, expected!, sha256);
    }

    /// <summary>Whether downloads take the SHA-256 instead of the MD5: a signed update is pending.</summary>
    public static bool ChecksSha256 => Pending is not null;

    private static string Checked(string path, string listedMd5, string expected, string? actual)
    {
        if (actual != expected) Mismatches[path] = $"expected {expected}, found {actual ?? "none"}";
        else Mismatches.TryRemove(path, out _);
        return listedMd5;
    }

    /// <summary>Why a downloaded file failed its signed SHA-256, once, or null.</summary>
    public static string? TakeMismatch(string path) => Mismatches.TryRemove(path, out var why) ? why : null;

    /// <summary>
    /// Before the switch puts a signed version in force: its digests (and the keys it hands on)
    /// beside the updated root as ".next" files, journaled with the new list, so that the switch,
    /// or the local check completing one a kill cut short, moves them in with the bundles.
    /// </summary>
    public static void StageForSwitch(string updatedRoot, Action<string, string> writeAtomically)
    {
        if (!Required || Pending is not { } pending) return;
        var device = new UpdateSidecar
        {
            Game = pending.Game,
            Channel = pending.Channel,
            Platform = pending.Platform,
            ResourceVersion = pending.ResourceVersion,
            ServerVersion = pending.ServerVersion,
            Digests = pending.Digests,
        };
        writeAtomically(updatedRoot + UpdateSidecar.FileName + NextSuffix, device.ToString());
        if (pending.TrustedKeys is { Count: > 0 } keys && _packaged is not null)
            writeAtomically(updatedRoot + UpdateTrustRecord.FileName + NextSuffix, new UpdateTrustRecord(_packaged.Game, keys).ToString());
    }

    /// <summary>Moves the staged ".next" files over the set's own; part of the switch's roll-forward.</summary>
    public static void RollForward(string updatedRoot)
    {
        foreach (var own in OwnFiles)
            if (File.Exists(updatedRoot + own + NextSuffix)) File.Move(updatedRoot + own + NextSuffix, updatedRoot + own, overwrite: true);
    }

    /// <summary>The switch put the pending version in force: its digests and handed-on keys govern from now on.</summary>
    public static void Switched()
    {
        if (!Required || Pending is not { } pending) return;
        _stored = pending;
        _digests = new Dictionary<string, string>(pending.Digests, StringComparer.Ordinal);
        if (pending.TrustedKeys is { Count: > 0 } keys)
        {
            _handedOn = keys;
            Loger.Debug("update trust: trusted keys now " + string.Join(", ", keys.Select(k => k.Id)));
        }
        Pending = null;
    }

    private const string NextSuffix = ".next";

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
