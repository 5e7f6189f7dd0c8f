namespace Qpnt.Engine;

/// <summary>Yielded by a routine: resume on the first later frame at which the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>A wait until <paramref name="condition"/> returns true; it is asked once per frame on the main thread.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>Asked once per frame; the routine resumes on the first frame it returns true.</summary>
    public Func<bool> Condition { get; }
}
