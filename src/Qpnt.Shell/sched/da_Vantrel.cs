using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// A component labelled with a type text that reports its life (Awake, Enable, Start, Disable,
/// Destroy) to one class-wide listener per type and event, and is listed among the live
/// components of its type, so game code can follow and visit components by type.
/// </summary>
public sealed class da_Vantrel : Behaviour
{
    private static readonly Dictionary<string, Dictionary<string, Action<da_Vantrel>>> _eventListener = new();
    private static readonly Dictionary<string, List<da_Vantrel>> _live = new();

    // Listeners are class-wide and outlive domains; a replaced domain's would keep it loaded.
    static da_Vantrel() => HotfixDomain.Disposing += domain =>
    {
        foreach (var byEvent in _eventListener.Values)
            foreach (var (name, listener) in byEvent.ToArray())
                if (domain.Owns(listener)) byEvent.Remove(name);
    };

    /// <summary>The type label, set with the scene; empty when made in code.</summary>
    public string mType = "";

    /// <summary>Values for game code; the shell never reads them.</summary>
    public List<string> mValue = new();

    // The label the component was listed under, so a label changed later is removed from the right list.
    private string? _listedAs;

    /// <summary>Stores the listener for the type and event, replacing an earlier one.</summary>
    public static void AddListener(string _mType, string _event, Action<da_Vantrel> _listener)
    {
        ArgumentNullException.ThrowIfNull(_mType);
        ArgumentNullException.ThrowIfNull(_event);
        ArgumentNullException.ThrowIfNull(_listener);
        if (!_eventListener.TryGetValue(_mType, out var byEvent)) _eventListener[_mType] = byEvent = new Dictionary<string, Action<da_Vantrel>>();
        byEvent[_event] = _listener;
    }

    /// <summary>Removes every listener of the type <paramref name="_mType"/>, for all events.</summary>
    public static void RemoveListener(string _mType)
    {
        ArgumentNullException.ThrowIfNull(_mType);
        _eventListener.Remove(_mType);
    }

    /// <summary>Removes the listener of one event of a type; an unknown type or event is ignored.</summary>
    /// <param name="_mType">The type label.</param>
    /// <param name="_mEvent">The event: "Awake", "Enable", "Start", "Disable" or "Destroy".</param>
    public static void RemoveListener(string _mType, string _mEvent)
    {
        ArgumentNullException.ThrowIfNull(_mType);
        ArgumentNullException.ThrowIfNull(_mEvent);
        if (_eventListener.TryGetValue(_mType, out var byEvent)) byEvent.Remove(_mEvent);
    }

    /// <summary>Stores the listener called when a component of the type wakes (before it is enabled), replacing an earlier one.</summary>
    /// <param name="_mType">The type label.</param>
    /// <param name="_listener">Gets the component.</param>
    public static void AwakeListener(string _mType, Action<da_Vantrel> _listener) => AddListener(_mType, "Awake", _listener);

    /// <summary>Stores the listener called before a component of the type's first frame, replacing an earlier one.</summary>
    /// <param name="_mType">The type label.</param>
    /// <param name="_listener">Gets the component.</param>
    public static void StartListener(string _mType, Action<da_Vantrel> _listener) => AddListener(_mType, "Start", _listener);

    /// <summary>Stores the listener called each time a component of the type is enabled, replacing an earlier one.</summary>
    /// <param name="_mType">The type label.</param>
    /// <param name="_listener">Gets the component.</param>
    public static void EnableListener(string _mType, Action<da_Vantrel> _listener) => AddListener(_mType, "Enable", _listener);

    /// <summary>Stores the listener called each time a component of the type is disabled, replacing an earlier one.</summary>
    /// <param name="_mType">The type label.</param>
    /// <param name="_listener">Gets the component.</param>
    public static void DisableListener(string _mType, Action<da_Vantrel> _listener) => AddListener(_mType, "Disable", _listener);

    /// <summary>Stores the listener called when a component of the type is destroyed, replacing an earlier one.</summary>
    /// <param name="_mType">The type label.</param>
    /// <param name="_listener">Gets the component, still listed among the live ones.</param>
    public static void DestroyListener(string _mType, Action<da_Vantrel> _listener) => AddListener(_mType, "Destroy", _listener);

    /// <summary>Logs "type >> event" and calls the listener of the instance's type for the event, if any.</summary>
    public static void CallEvent(da_Vantrel instance, string _event)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(_event);
        Loger.Debug(instance.mType + " >> " + _event);
        if (Listener(instance.mType, _event) is { } listener) listener(instance);
    }

    /// <summary>
    /// Calls the type's listener for the event once per live component of the type, in creation
    /// order; a component created by the listener is reached in the same walk. Errors reach the caller.
    /// </summary>
    public static void CallEvent(string _mType, string _mEvent)
    {
        ArgumentNullException.ThrowIfNull(_mType);
        ArgumentNullException.ThrowIfNull(_mEvent);
        if (Listener(_mType, _mEvent) is not { } listener || !_live.TryGetValue(_mType, out var list)) return;
        for (var i = 0; i < list.Count; i++) listener(list[i]);
    }

    /// <summary>The live components listed under a type, in creation order (a copy).</summary>
    public static IReadOnlyList<da_Vantrel> LiveOfType(string _mType) =>
        _live.TryGetValue(_mType, out var list) ? list.ToArray() : [];

    private static Action<da_Vantrel>? Listener(string type, string name) =>
        _eventListener.TryGetValue(type, out var byEvent) && byEvent.TryGetValue(name, out var l) ? l : null;

    /// <summary>Lists the component among the live ones of its type (as <see cref="mType"/> reads now) and reports "Awake".</summary>
    protected override void Awake()
    {
        _listedAs = mType ?? "";
        if (!_live.TryGetValue(_listedAs, out var list)) _live[_listedAs] = list = new List<da_Vantrel>();
        list.Add(this);
        CallEvent(this, "Awake");
    }

    /// <summary>Reports "Enable" to the type's listener.</summary>
    protected override void OnEnable() => CallEvent(this, "Enable");

    /// <summary>Reports "Start" to the type's listener.</summary>
    protected override void Start() => CallEvent(this, "Start");

    /// <summary>Reports "Disable" to the type's listener.</summary>
    protected override void OnDisable() => CallEvent(this, "Disable");

    /// <summary>Reports "Destroy" to the type's listener, then takes the component off its type's live list, even when the listener fails.</summary>
    protected override void OnDestroy()
    {
        try
        {
            CallEvent(this, "Destroy");
        }
        finally
        {
            // A failing listener must not leave a destroyed component in the live list.
            if (_listedAs is not null && _live.TryGetValue(_listedAs, out var list)) list.Remove(this);
        }
    }
}
