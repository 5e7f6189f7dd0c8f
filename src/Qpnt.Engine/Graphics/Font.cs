namespace Qpnt.Engine;

/// <summary>A TrueType or OpenType font kept as its file bytes.</summary>
public sealed partial class Font
{
    public Font(string name, byte[] data)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public string Name { get; }

    public byte[] Data { get; }

    public override string ToString() => $"Font '{Name}'";
}
