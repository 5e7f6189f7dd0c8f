namespace Qpnt.Engine;

/// <summary>How the bytes of an <see cref="AudioClip"/> are encoded.</summary>
public enum AudioFormat
{
    /// <summary>Ogg Vorbis.</summary>
    Ogg,
    /// <summary>A RIFF WAVE file.</summary>
    Wav,
    /// <summary>MPEG audio layer III, with or without an ID3 tag.</summary>
    Mp3,
}
