using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// The one class-wide reading direction and the registry of components that mirror with it.
/// A component registers when created (mirroring at once when the direction is right to left)
/// and leaves when destroyed; <see cref="SetLR"/> flips every registered one.
/// </summary>
public class da_leftToRight : Behaviour
{
    private static bool isLR = true;

    /// <summary>The registered components, in registration order.</summary>
    public static readonly List<da_leftToRight> LRList = new();

    /// <summary>The direction this component last applied.</summary>
    protected bool _isLR = true;

    /// <summary>True: left to right.</summary>
    public static bool IsLR => isLR;

    /// <summary>Switches the direction for every registered component; the same direction again does nothing.</summary>
    public static void SetLR(bool lr)
    {
        if (lr == isLR) return;
        isLR = lr;
        // Last to first, so removing a destroyed entry leaves the ones still to visit in place.
        for (var i = LRList.Count - 1; i >= 0; i--)
        {
            if (i >= LRList.Count) continue;
            var c = LRList[i];
            if (c.IsAlive) c.changeLR(lr);
            else LRList.RemoveAt(i);
        }
    }

    /// <summary>Adds a component once and applies the current direction to it.</summary>
    public static void register(da_leftToRight lr)
    {
        ArgumentNullException.ThrowIfNull(lr);
        if (LRList.Contains(lr)) return;
        LRList.Add(lr);
        lr.changeLR(isLR);
    }

    /// <summary>Removes the component from the registry; it no longer follows <see cref="SetLR"/>.</summary>
    public static void unregister(da_leftToRight lr) => LRList.Remove(lr);

    /// <summary>Empties the registry; the components keep the direction they have.</summary>
    public static void clear() => LRList.Clear();

    /// <summary>Registers the component and applies the current direction to it.</summary>
    protected override void Awake() => register(this);

    /// <summary>Applies <paramref name="lr"/> when it differs from what this component last applied.</summary>
    public virtual void changeLR(bool lr)
    {
        if (lr == _isLR) return;
        _isLR = lr;
        onChangeLR(lr);
    }

    /// <summary>What a kind of component flips; nothing here.</summary>
    public virtual void onChangeLR(bool lr)
    {
    }

    /// <summary>Applies the class-wide direction again, whatever this component last applied.</summary>
    public virtual void ResetLR() => onChangeLR(isLR);

    /// <summary>Removes the component from the registry.</summary>
    protected override void OnDestroy() => unregister(this);
}
