namespace Qpnt.Engine;

/// <summary>Yielded by a routine: resume on the first later frame at which this many engine seconds have passed.</summary>
public sealed class WaitForSeconds
{
    /// <summary>A wait of <paramref name="seconds"/> engine seconds; 0 or less resumes on the next frame.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>How long the routine waits, in engine seconds.</summary>
    public float Seconds { get; }
}
