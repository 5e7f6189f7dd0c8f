using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// <c>qpnt bundle publish OUT SERVER_ROOT --server-version N [--test] [--sign SECFILE]</c>: copies a
/// build into the update server's tree, SERVER_ROOT/Hot/MAIN (or TEST)/ANDROID/&lt;shell resource
/// version&gt;/N/, as files.txt and the bundles it lists, each checked against its digest first,
/// with files.sha256 beside them; with a secret key, files.txt.minisig and files.sha256.minisig too.
/// </summary>
public static class UpdatePublisher
{
    /// <summary>The shell's resource version, the folder the shell's update check asks under (VersionManager.PVersion).</summary>
    public const long ShellResourceVersion = 202211291801;

    /// <summary>The platform folder of the tree: the shell's update asks under ANDROID.</summary>
    public const string Platform = "ANDROID";

    /// <summary>
    /// Publishes the build in <paramref name="outDir"/> as server version
    /// <paramref name="serverVersion"/>. Bad input (no files.txt, a listed file missing or not
    /// matching its digest, a version already published) gives one error line and exit code 1,
    /// and the server tree is left as it was.
    /// </summary>
    /// <returns>0 on success, 1 on bad input.</returns>
    public static int Publish(string outDir, string serverRoot, long serverVersion, bool test, TextWriter progress,
        TextWriter? errors = null, long shellResourceVersion = ShellResourceVersion, string? signWith = null)
    {
        ArgumentNullException.ThrowIfNull(outDir);
        ArgumentNullException.ThrowIfNull(serverRoot);
        ArgumentNullException.ThrowIfNull(progress);
        errors ??= progress;
        try
        {
            using var key = signWith is null ? null : KeyFiles.ReadSecret(signWith);
            Run(outDir, serverRoot, serverVersion, test, shellResourceVersion, key, progress);
            return 0;
        }
        catch (Exception e) when (e is BuildError or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    /// <summary>The folder a server version is published into.</summary>
    public static string TargetFolder(string serverRoot, long serverVersion, bool test, long shellResourceVersion = ShellResourceVersion) =>
        Path.Combine(serverRoot, "Hot", test ? "TEST" : "MAIN", Platform, shellResourceVersion.ToString(), serverVersion.ToString());

    private static void Run(string outDir, string serverRoot, long serverVersion, bool test, long shell, MinisignSecretKey? key, TextWriter progress)
    {
        if (serverVersion < 0) throw new BuildError($"--server-version {serverVersion}: a server version is a number from 0 up.");
        var list = Path.Combine(outDir, VersionList.FileName);
        if (!File.Exists(list)) throw new BuildError($"{list}: no such file; run 'qpnt bundle build' into {outDir} first.");
        var (version, files) = VersionList.Read(list);
        var trust = BuildTrust.Read(outDir);
        var target = TargetFolder(serverRoot, serverVersion, test, shell);
        if (Directory.Exists(target))
            throw new BuildError($"{target}: server version {serverVersion} is already published; publish under a new --server-version.");
        var root = Path.GetFullPath(outDir) + Path.DirectorySeparatorChar;
        foreach (var (path, md5) in files)
        {
            var file = Path.GetFullPath(Path.Combine(outDir, path));
            if (Path.IsPathRooted(path) || path.Split('/').Contains("..") || !file.StartsWith(root, StringComparison.Ordinal))
                throw new BuildError($"{list}: the entry '{path}' leads outside {outDir}.");
            if (!File.Exists(file)) throw new BuildError($"{file}: listed in {list} but missing.");
            if (VersionList.Md5(file) != md5) throw new BuildError($"{file}: its MD5 does not match {list}; build again.");
        }
        using var output = new OutputFolder(target);
        foreach (var (path, _) in files)
        {
            var to = Path.Combine(output.Staging, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(outDir, path), to);
        }
        File.Copy(list, Path.Combine(output.Staging, VersionList.FileName));
        var sidecar = PublishSigner.Sidecar(output.Staging, files.Select(f => f.Path), trust, test, shell, serverVersion);
        PublishSigner.Write(output.Staging, sidecar, key);
        output.Commit();
        progress.WriteLine($"bundle publish: version {version}, {files.Count} file(s) → {target}");
        progress.WriteLine(key is null
            ? $"bundle publish: unsigned ({UpdateSidecar.FileName} written; sign with --sign SECFILE or `minisign -Sm files.txt {UpdateSidecar.FileName}` there)"
            : $"bundle publish: signed with key {key.PublicKey.Id}" + (sidecar.TrustedKeys is { } keys ? $"; hands on {keys.Count} trusted key(s): {string.Join(", ", keys.Select(k => k.Id))}" : ""));
    }
}
