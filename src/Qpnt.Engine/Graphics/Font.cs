namespace Qpnt.Engine;

/// <summary>A TrueType or OpenType font kept as its file bytes.</summary>
public sealed partial class Font
{
    /// <summary>A font over the bytes of a TrueType or OpenType file, kept, not copied.</summary>
    /// <param name="name">The font's name, usually the asset name.</param>
    /// <param name="data">The font file's bytes.</param>
    public Font(string name, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The font's name, usually the asset name it was loaded under.</summary>
    public string Name { get; }

    /// <summary>The font file's bytes; shared, not copied, so callers must not change them.</summary>
    public byte[] Data { get; }

    /// <summary>The font's name, for logs.</summary>
    public override string ToString() => $"Font '{Name}'";
}
