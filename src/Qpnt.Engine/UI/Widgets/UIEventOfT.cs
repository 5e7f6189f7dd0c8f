namespace Qpnt.Engine;

/// <summary>A list of callbacks with one argument; see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Adds <paramref name="listener"/> to the end of the list; the same callback added twice runs twice.</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first registration of <paramref name="listener"/>; nothing happens when it is not in the list.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every callback.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>How many callbacks are registered, counting a callback added twice twice.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the callbacks with <paramref name="value"/> in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        // A copy: listeners may add or remove listeners while the event runs.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "ui");
            }
        }
    }
}
