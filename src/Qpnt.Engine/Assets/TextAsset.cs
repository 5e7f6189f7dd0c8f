using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// A file of a bundle as it was: raw bytes (the game assembly arrives this way) and the same
/// bytes read as UTF-8 text.
/// </summary>
public sealed class TextAsset
{
    private string? _text;

    /// <summary>A text asset over <paramref name="bytes"/>, which are kept, not copied.</summary>
    /// <param name="name">The asset name.</param>
    /// <param name="bytes">The file's content.</param>
    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The asset name (the file's path in the bundle).</summary>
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

    /// <summary>The name and the size in bytes, for logs.</summary>
    public override string ToString() => $"TextAsset '{Name}' ({Bytes.Length} bytes)";
}
