using Qpnt.Engine;

namespace Qpnt.Bundler;

/// <summary>
/// <c>qpnt keys new --pub FILE --sec FILE</c>: a new Ed25519 key pair in minisign's formats, the
/// secret key unencrypted (as <c>minisign -G -W</c> makes one) and readable by its owner only from
/// the moment it exists. An existing file is never overwritten.
/// </summary>
public static class KeyPairWriter
{
    /// <returns>0 on success, 1 on bad input (one error line, nothing written).</returns>
    public static int Write(string pubFile, string secFile, TextWriter progress, TextWriter? errors = null)
    {
        ArgumentNullException.ThrowIfNull(pubFile);
        ArgumentNullException.ThrowIfNull(secFile);
        ArgumentNullException.ThrowIfNull(progress);
        errors ??= progress;
        try
        {
            if (Path.GetFullPath(pubFile) == Path.GetFullPath(secFile)) throw new BuildError($"{pubFile}: the public and the secret key need two files.");
            foreach (var file in new[] { pubFile, secFile })
                if (File.Exists(file) || Directory.Exists(file)) throw new BuildError($"{file}: already exists; keys new never overwrites a key.");
            using var key = MinisignSecretKey.Generate();
            WriteNew(secFile, key.ToFileText(), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try
            {
                WriteNew(pubFile, key.PublicKey.ToFileText(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
            catch
            {
                File.Delete(secFile);
                throw;
            }
            progress.WriteLine($"keys new: key {key.PublicKey.Id}; public key {pubFile}, secret key {secFile} (unencrypted, owner only: keep it out of every repository)");
            return 0;
        }
        catch (Exception e) when (e is BuildError or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    // CreateNew: a file that appeared since the check is not overwritten either.
    private static void WriteNew(string path, string text, UnixFileMode mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
        writer.Flush();
        stream.Flush(flushToDisk: true);
    }
}
