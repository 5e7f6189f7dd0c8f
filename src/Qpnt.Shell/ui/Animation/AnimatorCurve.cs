using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// One property of the controller's object, or of a descendant named by <see cref="path"/>,
/// over the state's time: keys as time/value pairs in seconds, joined by straight lines and
/// held before the first and after the last.
/// </summary>
public class AnimatorCurve
{
    /// <summary>Child names separated by "/" from the controller's object; empty for the object itself.</summary>
    public string path = "";

    /// <summary>What the curve drives.</summary>
    public AnimatedProperty property;

    /// <summary>time0, value0, time1, value1, … with rising times.</summary>
    public float[] keys = Array.Empty<float>();

    /// <summary>Time of the last key, 0 without keys.</summary>
    public float EndTime => keys.Length >= 2 ? keys[^2] : 0f;

    /// <summary>Throws at once on keys that could not be drawn, naming the state and the curve.</summary>
    internal void Validate(string state)
    {
        if (path is null || keys is null)
            throw new ArgumentException($"Animator state '{state}': a {property} curve has no {(path is null ? "path (use \"\" for the object itself)" : "keys")}.");
        if (keys.Length % 2 != 0)
            throw new ArgumentException($"Animator state '{state}': the {property} curve of '{path}' has {keys.Length} numbers; keys come in time/value pairs.");
        for (var i = 0; i < keys.Length; i++)
            if (!float.IsFinite(keys[i]))
                throw new ArgumentException($"Animator state '{state}': the {property} curve of '{path}' has a number that is not finite at {i}.");
        for (var i = 2; i < keys.Length; i += 2)
            if (!(keys[i] > keys[i - 2]))
                throw new ArgumentException($"Animator state '{state}': the {property} curve of '{path}' has key times that do not rise ({keys[i - 2]} then {keys[i]}).");
        if (!Enum.IsDefined(property))
            throw new ArgumentException($"Animator state '{state}': unknown property {(int)property} on the curve of '{path}'.");
    }

    /// <summary>The value at <paramref name="time"/> seconds into the state; 0 without keys.</summary>
    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0]) return keys[1];
        for (var i = 2; i < keys.Length; i += 2)
        {
            if (time > keys[i]) continue;
            var s = (time - keys[i - 2]) / (keys[i] - keys[i - 2]);
            return keys[i - 1] + s * (keys[i + 1] - keys[i - 1]);
        }
        return keys[^1];
    }

    internal void ApplyTo(Transform target, float time)
    {
        if (keys.Length == 0) return;
        var v = Evaluate(time);
        switch (property)
        {
            case AnimatedProperty.X or AnimatedProperty.Y when target is RectTransform rt:
                var a = rt.AnchoredPosition;
                rt.AnchoredPosition = property == AnimatedProperty.X ? a with { X = v } : a with { Y = v };
                break;
            case AnimatedProperty.X or AnimatedProperty.Y:
                var p = target.LocalPosition;
                target.LocalPosition = property == AnimatedProperty.X ? p with { X = v } : p with { Y = v };
                break;
            case AnimatedProperty.Rotation:
                target.LocalRotationZ = v;
                break;
            case AnimatedProperty.ScaleX or AnimatedProperty.ScaleY:
                var s = target.LocalScale;
                target.LocalScale = property == AnimatedProperty.ScaleX ? s with { X = v } : s with { Y = v };
                break;
            case AnimatedProperty.Alpha:
                if (target.SceneObject.GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = Math.Clamp(v, 0f, 1f) };
                break;
        }
    }
}
