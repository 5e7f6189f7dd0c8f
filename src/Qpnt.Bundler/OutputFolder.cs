namespace Qpnt.Bundler;

/// <summary>
/// A folder written in full beside its final place and then moved there, so a failed or
/// interrupted run leaves the old folder as it was and nobody sees half a tree.
/// </summary>
internal sealed class OutputFolder : IDisposable
{
    private readonly string _final;
    private bool _committed;

    public OutputFolder(string final)
    {
        _final = Path.GetFullPath(final);
        if (File.Exists(_final)) throw new BuildError($"{final}: is a file, not a folder to write into.");
        var parent = Path.GetDirectoryName(_final) ?? throw new BuildError($"{final}: cannot write into a root folder.");
        Directory.CreateDirectory(parent);
        Staging = Path.Combine(parent, $".{Path.GetFileName(_final)}.tmp-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Staging);
    }

    /// <summary>Where to write; becomes the final folder on <see cref="Commit"/>.</summary>
    public string Staging { get; }

    /// <summary>Replaces the final folder by the staging folder.</summary>
    public void Commit()
    {
        string? old = null;
        if (Directory.Exists(_final))
        {
            old = Staging + ".old";
            Directory.Move(_final, old);
        }
        try
        {
            Directory.Move(Staging, _final);
        }
        catch
        {
            if (old is not null) Directory.Move(old, _final);
            throw;
        }
        _committed = true;
        if (old is not null) Directory.Delete(old, recursive: true);
    }

    public void Dispose()
    {
        if (!_committed && Directory.Exists(Staging)) Directory.Delete(Staging, recursive: true);
    }
}
