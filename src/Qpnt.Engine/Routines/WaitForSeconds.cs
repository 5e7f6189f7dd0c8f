namespace Qpnt.Engine;

/// <summary>Yielded by a routine: resume on the first later frame at which this many engine seconds have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
