namespace Qpnt.Engine;

/// <summary>
/// A sound in its encoded form (OGG, WAV or MP3); the audio output decodes it when it plays.
/// </summary>
public sealed class AudioClip
{
    /// <summary>A clip over encoded sound data, which is kept, not copied; nothing is decoded until it plays.</summary>
    /// <param name="name">The clip name, usually the asset name.</param>
    /// <param name="data">The encoded file's bytes.</param>
    /// <param name="format">How <paramref name="data"/> is encoded; see <see cref="DetectFormat"/>.</param>
    public AudioClip(string name, byte[] data, AudioFormat format)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Format = format;
    }

    /// <summary>The clip name game code compares against (the asset name).</summary>
    public string Name { get; }

    /// <summary>The encoded sound as loaded; shared, not copied, so callers must not change it.</summary>
    public byte[] Data { get; }

    /// <summary>How <see cref="Data"/> is encoded.</summary>
    public AudioFormat Format { get; }

    /// <summary>Recognises the format from the first bytes: "OggS", "RIFF....WAVE", an ID3 tag or an MPEG frame.</summary>
    public static AudioFormat? DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S') return AudioFormat.Ogg;
        if (data.Length >= 12 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F' && data[8] == 'W' && data[9] == 'A' && data[10] == 'V' && data[11] == 'E') return AudioFormat.Wav;
        if (data.Length >= 3 && data[0] == 'I' && data[1] == 'D' && data[2] == '3') return AudioFormat.Mp3;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return null;
    }

    internal object? OutputHandle { get; set; }

    /// <summary>The name, format and size in bytes, for logs.</summary>
    public override string ToString() => $"AudioClip '{Name}' ({Format}, {Data.Length} bytes)";
}
