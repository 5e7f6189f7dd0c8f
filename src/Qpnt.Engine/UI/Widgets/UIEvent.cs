namespace Qpnt.Engine;

/// <summary>A list of callbacks a widget raises (a click, a value change). A callback that throws is logged; the rest still run.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Adds <paramref name="listener"/> to the end of the list; the same callback added twice runs twice.</summary>
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first registration of <paramref name="listener"/>; nothing happens when it is not in the list.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every callback.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>How many callbacks are registered, counting a callback added twice twice.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the callbacks in the order they were added; changes to the list made meanwhile apply from the next call.</summary>
    public void Invoke()
    {
        // A copy: listeners may add or remove listeners while the event runs.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "ui");
            }
        }
    }
}
