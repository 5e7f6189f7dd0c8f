namespace Qpnt.Engine;

/// <summary>
/// The load of a bundle file. The file is read and its index checked on a worker thread; the
/// result appears in a later frame: <see cref="Bundle"/> on success, otherwise null with
/// <see cref="Error"/> saying why. A failed load never throws into the frame.
/// </summary>
public sealed class AssetBundleLoadOperation : AsyncOperation
{
    internal AssetBundleLoadOperation(string path) => Path = path;

    /// <summary>The file path as given.</summary>
    public string Path { get; }

    /// <summary>The loaded bundle once done; null while running and after a failure.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why the load failed; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the load failed because the file's SHA-256 is not the one it was asked to have.</summary>
    public bool DigestMismatch { get; private set; }

    internal void Complete(AssetBundle? bundle, string? error, bool digestMismatch = false)
    {
        Bundle = bundle;
        Error = error;
        DigestMismatch = digestMismatch;
        Finish();
    }

    /// <summary>The operation and the bundle path it loads, for logs.</summary>
    public override string ToString() => $"{nameof(AssetBundleLoadOperation)} '{Path}'";
}
