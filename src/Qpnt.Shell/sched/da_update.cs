using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// The frame scheduler: per-frame, periodic and delayed callbacks, tweeners and quit callbacks,
/// each registered under an owner key, on the shell's scaled clock. Every operation is static,
/// runs on the main thread and acts on the live instance; with none, it does nothing.
/// </summary>
/// <remarks>
/// Keyed registries compare keys by the key's own equality (equal texts are one key, a component
/// is only itself); <see cref="ClearLater"/> compares by identity. The component sits on an
/// object of the start scene that survives scene changes; a newer instance replaces an older one.
/// </remarks>
public sealed partial class da_update : Behaviour
{
    private const float ReportPeriod = 5f;

    private static da_update? _ins;

    /// <summary>Multiplies the engine's frame delta; 0 stops the clock, the timed registries and tweens.</summary>
    public static float TimeScale = 1f;

    /// <summary>
    /// Scaled seconds the frame steps have accumulated; read by the watchdog thread, so a single
    /// word. Game code may set it; the scheduler then goes on from the value set.
    /// </summary>
    public static float TotalTime;

    // The clock the timed registries run on. A float stops advancing by 1/60 s once it passes
    // 2^19 s (six days), so the scheduler keeps a double and shows its float face in TotalTime.
    private static double _clock;
    private static float _published;

    private readonly Queue<da_tweener> tweener_pool = new();
    private readonly Dictionary<object, List<da_tweener>> tweener_list = new();
    // The live run order; each key at most once, holding the key's current entry.
    private readonly List<UpdateSlot> event_update_list = new();
    private readonly Dictionary<object, data_update> event_update = new();
    private readonly Dictionary<object, data_interval> event_interval = new();
    private readonly LaterQueue event_later = new();
    private readonly Dictionary<object, Action> event_application_quit = new();

    /// <summary>The live scheduler, or null when none was made or it was destroyed.</summary>
    public static da_update? ins => _ins is { IsAlive: true } live ? live : null;

    /// <summary>Makes this the live scheduler, kept across scene loads; an older one is destroyed with its registrations, the clock values stay.</summary>
    protected override void Awake()
    {
        if (_ins is { IsAlive: true } older && older != this)
        {
            // The older one's registrations go with it; the clock values stay.
            if (older.SceneObject == SceneObject) Destroy(older);
            else Destroy(older.SceneObject);
        }
        DontDestroyOnLoad(this);
        _ins = this;
        doInterval(this, _ => Report(), ReportPeriod, -1);
    }

    /// <summary>The frame step of the live scheduler: advances the scaled clock by the frame delta times <see cref="TimeScale"/>, then runs tweeners, per-frame, periodic and delayed callbacks, in that order.</summary>
    protected override void Update()
    {
        if (_ins != this) return;
        var dt = ScaledDelta(Time.DeltaTime, TimeScale);
        var now = Now + dt;
        _clock = now;
        TotalTime = _published = (float)now;
        TweenerPass(dt);
        UpdatePass(dt);
        IntervalPass();
        LaterPass();
    }

    // A non-finite scale stops the clock instead of leaving it NaN for good: the frame adds
    // nothing, the field keeps what the game set, and a finite scale goes on from the last value.
    private static bool _nonFiniteReported;

    internal static float ScaledDelta(float delta, float scale)
    {
        var dt = delta * scale;
        if (float.IsFinite(dt))
        {
            _nonFiniteReported = false;
            return dt;
        }
        if (!_nonFiniteReported)
        {
            _nonFiniteReported = true;
            Loger.Warning("[da_update] TimeScale is " + scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the clock stands until it is a finite number");
        }
        return 0f;
    }

    /// <summary>Runs each quit callback once, in the order of first registration; one that throws does not stop the others.</summary>
    protected override void OnApplicationQuit()
    {
        if (_ins != this) return;
        // A copy: a quit callback may register more; the order is that of first registration.
        foreach (var callback in event_application_quit.Values.ToArray())
        {
            try
            {
                callback?.Invoke();
            }
            catch
            {
                // Quitting goes on whatever one callback does.
            }
        }
    }

    /// <summary>Clears <see cref="ins"/> when this is the live scheduler; its registrations go with it.</summary>
    protected override void OnDestroy()
    {
        if (_ins == this) _ins = null;
    }

    /// <summary>Calls <paramref name="run"/>; an error it throws is logged (message, then stack trace) and goes no further.</summary>
    public static void TryRun(Action? run)
    {
        if (run is null) return;
        try
        {
            run();
        }
        catch (Exception e)
        {
            Loger.Exception(e);
        }
    }

    /// <summary>Calls <paramref name="callback"/> once when the app quits; a second registration under the key replaces it and keeps its place.</summary>
    /// <param name="key">The owner; a second registration under it replaces the callback.</param>
    /// <param name="callback">Called once as the app quits, before the engine shuts down.</param>
    public static void doApplicationQuit(object key, Action callback)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(callback);
        if (ins is { } s) s.event_application_quit[key] = callback;
    }

    /// <summary>The scheduler's clock: <see cref="TotalTime"/> at full precision, or the value game code set it to.</summary>
    internal static double Now
    {
        get
        {
            if (TotalTime != _published)
            {
                _clock = TotalTime;
                _published = TotalTime;
            }
            return _clock;
        }
    }

    private static void CheckKey(object key)
    {
        // The registries have no lock: work from other threads comes over with MainThread.Post.
        MainThread.EnsureMainThread();
        if (key is null) throw new ArgumentNullException(nameof(key), "An owner key is required: the calling component or a text naming the caller.");
    }

    private static void CheckTime(float value, string name)
    {
        if (float.IsNaN(value))
            throw new ArgumentOutOfRangeException(name, value, "A time must be a number of seconds, not NaN: it would never be due, or always.");
    }
}
