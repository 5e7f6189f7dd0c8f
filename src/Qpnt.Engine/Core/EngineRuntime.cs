using System.Diagnostics;

namespace Qpnt.Engine;

/// <summary>
/// The running engine: one per process, made by the program that embeds it and stepped one frame
/// at a time by its platform. Everything it owns is touched on the main thread only.
/// </summary>
public sealed partial class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private readonly Stopwatch _realtime = Stopwatch.StartNew();
    private bool _shutDown;

    /// <summary>Makes the process's engine and binds it to the calling thread, which becomes the main thread. Throws when an engine already runs.</summary>
    /// <param name="platform">Steps the clock, renders and reports a request to close.</param>
    /// <param name="settings">Screen, device and data folder settings; null uses <see cref="EngineSettings.Defaults"/>.</param>
    public EngineRuntime(IPlatform platform, EngineSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (_current is not null)
            throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        Platform = platform;
        Settings = settings ?? EngineSettings.Defaults();
        // Before the engine counts as running: a roots file that went bad stops nothing half made.
        TrustedRoots.Use(Settings.TrustedRootsFile);
        _current = this;
        MainThread.BindToCurrentThread();
        MainThread.Clear();
        HostMessages.Clear();
        Time.Reset();
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler();
    }

    /// <summary>The running engine; throws when none runs.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine is running.");

    internal static EngineRuntime? CurrentOrNull => _current;

    /// <summary>The platform the engine was made with.</summary>
    public IPlatform Platform { get; }

    /// <summary>The settings the engine was made with (the defaults when none were given).</summary>
    public EngineSettings Settings { get; }

    /// <summary>Services of a windowed platform; all null when headless.</summary>
    public PlatformServices Services { get; } = new();

    /// <summary>What the render phase of the last frame drew, for the platform to put on screen.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The phase the current frame is in; <see cref="FramePhase.Idle"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called or the platform asked to close.</summary>
    public bool IsQuitting => _quitRequested || Platform.QuitRequested;

    internal SceneRegistry Scenes { get; }

    internal RoutineScheduler Routines { get; }

    internal double RealtimeSinceStart => _realtime.Elapsed.TotalSeconds;

    private bool _quitRequested;

    /// <summary>
    /// Runs one frame. The order is fixed, and everything in the engine relies on it:
    /// <list type="number">
    /// <item>clock advanced by the platform's delta;</item>
    /// <item>inbox: host messages, then work posted to the main thread (await continuations);</item>
    /// <item>Start of behaviours enabled since the last Start phase;</item>
    /// <item>input injected since the last frame is latched and the UI event system handles it
    /// (pointer, key and text events), then Update of every enabled behaviour, in the order they started;</item>
    /// <item>routines whose waits are over;</item>
    /// <item>destruction point: objects and components destroyed during the frame go away;</item>
    /// <item>scene activation of asynchronous loads that are allowed to activate;</item>
    /// <item>UI layout and the frame's <see cref="DrawList"/>, then rendering by the platform;</item>
    /// <item>routines waiting for the end of the frame.</item>
    /// </list>
    /// An exception from a hook or a routine is logged and ends only that call or routine.
    /// </summary>
    public void RunFrame()
    {
        MainThread.EnsureMainThread();
        if (Phase != FramePhase.Idle)
            throw new InvalidOperationException("RunFrame was called from inside a frame.");
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            Time.Advance(Platform.NextDeltaTime());

            Phase = FramePhase.Inbox;
            HostMessages.Deliver(this);
            MainThread.Drain();

            Phase = FramePhase.Start;
            RunStartPhase();

            Phase = FramePhase.Update;
            RunUIInput();
            RunUpdatePhase();

            Phase = FramePhase.Routines;
            Routines.ResumeDue();

            Phase = FramePhase.Destruction;
            RunDestructionPoint();

            Phase = FramePhase.SceneActivation;
            Scenes.ActivatePendingLoads();

            Phase = FramePhase.Render;
            RunUILayoutAndDraw();
            try
            {
                Platform.RenderFrame(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }

            Phase = FramePhase.EndOfFrame;
            Routines.ResumeEndOfFrame();
        }
        finally
        {
            Phase = FramePhase.Idle;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs frames until <see cref="IsQuitting"/> or until <paramref name="maxFrames"/> have run (0: no limit).</summary>
    public void RunUntilQuit(long maxFrames = 0)
    {
        for (long n = 0; !IsQuitting && (maxFrames <= 0 || n < maxFrames); n++)
            RunFrame();
    }

    /// <summary>Asks the engine to stop after the current frame.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        MainThread.EnsureMainThread();
        foreach (var b in Scenes.AllBehaviours())
            b.InvokeHook(static (x, p) => x.OnApplicationPause(p), paused);
    }

    /// <summary>
    /// Ends the run: OnApplicationQuit for every live behaviour, then every object is destroyed.
    /// Called once; later calls do nothing.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        MainThread.EnsureMainThread();
        foreach (var b in Scenes.AllBehaviours())
            b.InvokeHook(static (x, _) => x.OnApplicationQuit(), false);
        Scenes.DestroyEverything();
        RunDestructionPoint();
    }

    /// <summary>Shuts the engine down when called on the main thread (see <see cref="Shutdown"/>), closes preferences, forgets loaded bundles and lets another engine be made.</summary>
    public void Dispose()
    {
        if (_current != this) return;
        try
        {
            if (MainThread.IsMainThread) Shutdown();
        }
        finally
        {
            Preferences.Close();
            AssetBundle.ForgetAll();
            MainThread.Clear();
            HostMessages.Clear();
            MainThread.Unbind();
            _current = null;
        }
    }
}
