namespace Qpnt.Engine;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>When false (the default), the last toggle on cannot be switched off by a click or from code.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The group's toggles that are on: none or one.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn);

    /// <summary>Whether any of the group's toggles is on.</summary>
    public bool AnyTogglesOn() => _toggles.Any(static t => t.IsOn);

    /// <summary>Turns every toggle of the group off, even when <see cref="AllowSwitchOff"/> is false; with <paramref name="notify"/> false their <see cref="Toggle.OnValueChanged"/> is not raised.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        AllowSwitchOff = allow;
    }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
        AllowSwitchOff = allow;
    }

    internal bool IsOnlyOneOn(Toggle t) => t.IsOn && _toggles.Count(static x => x.IsOn) == 1;
}
