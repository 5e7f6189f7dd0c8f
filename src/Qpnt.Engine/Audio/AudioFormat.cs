namespace Qpnt.Engine;

public enum AudioFormat
{
    Ogg,
    Wav,
    Mp3,
}
