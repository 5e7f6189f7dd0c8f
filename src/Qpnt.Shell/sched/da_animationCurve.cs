using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// An authored curve registered under its scene object's name, so game code can look it up and
/// shape a tween with it (<c>tweener.SetCuve(da_animationCurve.getCurve("ease").Curve)</c>). Its
/// object deactivates itself once registered: it only serves as data.
/// </summary>
public sealed class da_animationCurve : Behaviour
{
    private static readonly Dictionary<string, da_animationCurve> _cDict = new();

    /// <summary>The authored curve; the straight line from (0, 0) to (1, 1) when none was authored.</summary>
    public AnimationCurve _curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private string? _registeredAs;

    /// <summary>The curve registered under <paramref name="name"/> (the last one created of that name), or null.</summary>
    public static da_animationCurve? getCurve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _cDict.TryGetValue(name, out var c) ? c : null;
    }

    /// <summary>The curve's value at <paramref name="_value"/>; shaped to serve as a tween's curve function.</summary>
    public float Curve(float _value) => _curve.Evaluate(_value);

    /// <summary>Registers the curve under its object's name, replacing one of the same name, and deactivates the object.</summary>
    protected override void Awake()
    {
        _registeredAs = SceneObject.Name;
        _cDict[_registeredAs] = this;
        SceneObject.SetActive(false);
    }

    /// <summary>Removes the name this curve was registered under, whichever curve holds it now.</summary>
    protected override void OnDestroy()
    {
        // Whichever component holds the name now: the name goes with either of its holders.
        if (_registeredAs is not null) _cDict.Remove(_registeredAs);
    }
}
