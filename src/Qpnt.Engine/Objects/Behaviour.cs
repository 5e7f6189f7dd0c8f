namespace Qpnt.Engine;

/// <summary>
/// A component with life-cycle hooks. On an active object: Awake when added (or when the object
/// first becomes active), OnEnable whenever it becomes enabled and active, Start in the next
/// frame's Start phase, then Update every frame while enabled; OnDisable when it stops being
/// enabled and active; OnDestroy at the destruction point. An exception from a hook is logged
/// and ends only that call.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>Place in the engine's update walk; -1 while not listed.</summary>
    internal int UpdateSlot = -1;
    internal int RoutineCount;

    /// <summary>True between OnEnable and OnDisable: enabled, on an object active in the hierarchy.</summary>
    internal bool EnabledActive;

    /// <summary>Whether the behaviour takes part; switching it runs OnEnable or OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            MainThread.EnsureMainThread();
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || !IsAlive || !Awoken) return;
            if (value && SceneObject.ActiveInHierarchy) BecomeEnabledActive();
            else if (!value) BecomeDisabled();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => EnabledActive;

    /// <summary>Called once, when the behaviour is added to an active object or its object first becomes active, before any other hook; whether or not it is enabled.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called each time the behaviour becomes enabled on an object active in the hierarchy, right after Awake the first time.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once, in the Start phase of the frame after it was first enabled, before its first Update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled and active, in the Update phase, in the order behaviours started.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called when the behaviour stops being enabled and active: disabled, its object deactivated, or before OnDestroy.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called at the destruction point of the frame the behaviour or its object was destroyed in; only for a behaviour that had its Awake.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on every live behaviour when the application is paused (<paramref name="paused"/> true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called on every live behaviour when the engine shuts down, before every object is destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void OnObjectActivated()
    {
        if (!IsAlive || DestroyRequested) return;
        if (!Awoken)
        {
            Awoken = true;
            InvokeHook(static (b, _) => b.Awake(), false);
            // Awake may have destroyed or disabled this behaviour, or deactivated its object.
            if (!IsAlive || DestroyRequested || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled) BecomeEnabledActive();
    }

    internal void OnObjectDeactivated()
    {
        BecomeDisabled();
        EngineRuntime.Current.Routines.StopAll(this);
    }

    private void BecomeEnabledActive()
    {
        if (EnabledActive) return;
        EnabledActive = true;
        EngineRuntime.Current.RefreshUpdate(this);
        InvokeHook(static (b, _) => b.OnEnable(), false);
        if (!Started && !StartQueued && EnabledActive) EngineRuntime.Current.QueueStart(this);
    }

    internal void BecomeDisabled()
    {
        if (!EnabledActive) return;
        EnabledActive = false;
        EngineRuntime.Current.RefreshUpdate(this);
        InvokeHook(static (b, _) => b.OnDisable(), false);
    }

    internal override void FlagDestroyRequested()
    {
        base.FlagDestroyRequested();
        EngineRuntime.Current.RefreshUpdate(this);
    }

    /// <summary>Calls a hook; an exception is logged with its stack trace and goes no further.</summary>
    internal void InvokeHook<TArg>(Action<Behaviour, TArg> hook, TArg arg)
    {
        try
        {
            hook(this, arg);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
