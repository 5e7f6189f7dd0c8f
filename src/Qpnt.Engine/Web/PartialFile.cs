namespace Qpnt.Engine;

/// <summary>
/// What a resumable download (<see cref="DownloadOptions.Resume"/>) kept of FILE so far: FILE.part
/// and, in FILE.part.tag, the validator (ETag or Last-Modified) of the answer its bytes came from.
/// Bytes without a validator are never continued. Used on the transfer thread only.
/// </summary>
internal sealed class PartialFile
{
    private PartialFile(string target, long offset, string? validator)
    {
        Target = target;
        Offset = offset;
        Validator = validator;
    }

    public string Target { get; }

    public string Path => Target + ".part";

    public string TagPath => Target + ".part.tag";

    /// <summary>The bytes kept; 0 when there is nothing to continue.</summary>
    public long Offset { get; }

    public string? Validator { get; }

    public static PartialFile Open(string target)
    {
        try
        {
            var part = new FileInfo(target + ".part");
            var tag = target + ".part.tag";
            if (!part.Exists || part.Length == 0 || !File.Exists(tag)) return new PartialFile(target, 0, null);
            var validator = File.ReadAllText(tag).Trim();
            return validator.Length == 0 ? new PartialFile(target, 0, null) : new PartialFile(target, part.Length, validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PartialFile(target, 0, null);
        }
    }

    /// <summary>
    /// The stream the answer's bytes go to: appended when continuing, else a new file whose
    /// validator is written only after the old one is gone, so old bytes never pair with a new tag.
    /// </summary>
    public FileStream Begin(bool continuing, string? validator)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Target)!);
        if (continuing) return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
        File.Delete(TagPath);
        var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.None, 0, FileOptions.Asynchronous);
        if (validator is not null) File.WriteAllText(TagPath, validator);
        return stream;
    }

    /// <summary>Puts the whole file in place and forgets the validator.</summary>
    public void Commit()
    {
        File.Move(Path, Target, overwrite: true);
        File.Delete(TagPath);
    }

    public void Discard()
    {
        try
        {
            File.Delete(TagPath);
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
