using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// A file of a bundle as it was: raw bytes (the game assembly arrives this way) and the same
/// bytes read as UTF-8 text.
/// </summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    /// <summary>The file's bytes; shared, not copied, so callers must not change them.</summary>
    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8, without a leading byte-order mark; decoded on first use.</summary>
    public string Text => _text ??= Decode(Bytes);

    internal static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"TextAsset '{Name}' ({Bytes.Length} bytes)";
}
