namespace daFramework;

/// <summary>
/// A named state of an <see cref="Animator"/>: curves played together over <see cref="length"/>
/// seconds (0: until the last key of any curve), wrapping when <see cref="loop"/> is set and
/// holding the end pose otherwise.
/// </summary>
public class AnimatorState
{
    /// <summary>The state's name, as the play calls name it.</summary>
    public string name = "";

    /// <summary>The play-through length in seconds; 0 takes the time of the last key of any curve.</summary>
    public float length;

    /// <summary>True wraps to the start at the end; false holds the end pose.</summary>
    public bool loop;

    /// <summary>The curves played together, each driving one property of the object at its path.</summary>
    public List<AnimatorCurve> curves = new();

    /// <summary>The state's length in seconds: the set one, or the last key's time.</summary>
    public float Duration
    {
        get
        {
            if (length > 0f) return length;
            var end = 0f;
            foreach (var c in curves) end = Math.Max(end, c?.EndTime ?? 0f);
            return end;
        }
    }

    internal void Validate()
    {
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentException($"Animator state '{name}' has the length {length}; it needs 0 (from its keys) or more.");
        foreach (var c in curves)
        {
            if (c is null) throw new ArgumentException($"Animator state '{name}' has an empty curve entry.");
            c.Validate(name);
        }
    }
}
