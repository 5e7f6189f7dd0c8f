/*
 * Writes the engine's lifecycle calls into a journal, so tests can compare their order as text.
 * AddTo parks the values in a static slot, and the constructor run by AddComponent takes them
 * before Awake can fire. Hooks with an action write their line first, then invoke it.
 */
namespace Qpnt.Engine.Tests.Support;

/// <summary>A behaviour that writes "Label.Hook" for every hook into a shared journal and can act in any hook.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Carries values past AddComponent, which takes no constructor arguments. Being per thread, it
    /// cannot mix up tests running in parallel.
    /// </summary>
    [ThreadStatic] private static (List<string> Journal, string Label, Action<Recorder>? OnAwake)? _next;

    public Recorder()
    {
        if (_next is { } n)
        {
            Journal = n.Journal;
            Label = n.Label;
            OnAwake = n.OnAwake;
            // Emptied so that a recorder added without AddTo keeps its own journal and the label
            // "?".
            _next = null;
        }
    }

    /// <summary>Adds a recorder already labelled, so that even its Awake is journalled.</summary>
    public static Recorder AddTo(SceneObject so, string label, List<string> journal, Action<Recorder>? onAwake = null)
    {
        _next = (journal, label, onAwake);
        return so.AddComponent<Recorder>();
    }

    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "?";

    public Action<Recorder>? OnAwake { get; set; }

    public Action<Recorder>? OnStart { get; set; }

    public Action<Recorder>? OnUpdate { get; set; }

    public Action<Recorder>? OnDestroying { get; set; }

    public int Updates { get; private set; }

    private void Write(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake()
    {
        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void OnEnable() => Write("OnEnable");

    protected internal override void Start()
    {
        Write("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        // Counted before the action runs, so the action sees a number that includes the current
        // update.
        Updates++;
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void OnDisable() => Write("OnDisable");

    protected internal override void OnDestroy()
    {
        Write("OnDestroy");
        OnDestroying?.Invoke(this);
    }

    protected internal override void OnApplicationPause(bool paused) => Write($"Pause({paused})");

    protected internal override void OnApplicationQuit() => Write("Quit");
}
