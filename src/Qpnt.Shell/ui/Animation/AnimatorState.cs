namespace daFramework;

/// <summary>
/// A named state of an <see cref="Animator"/>: curves played together over <see cref="length"/>
/// seconds (0: until the last key of any curve), wrapping when <see cref="loop"/> is set and
/// holding the end pose otherwise.
/// </summary>
public class AnimatorState
{
    public string name = "";

    public float length;

    public bool loop;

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
