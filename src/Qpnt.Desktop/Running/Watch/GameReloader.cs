using System.Reflection;
using Manager;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running.Watch;

/// <summary>
/// Restarts the game from a new build without restarting the process: on the main thread, once
/// no bundle load is in flight, it lets go of the objects the old game kept across scene loads,
/// re-enters the start scene (whose entry component unloads every bundle and makes a fresh code
/// domain, and whose host sends "gameinit" again for the next frame), and only then puts the new
/// bundles in the game folder, so no file of a loaded bundle is replaced under it.
/// </summary>
internal sealed class GameReloader(string gameDir)
{
    // A load's result reaches the main thread a frame after it leaves the count; three quiet
    // frames in a row mean nothing of the old game's loads is still on its way.
    private const int QuietFrames = 3;

    // A game that never stops loading must not hold a reload back for ever.
    private const int MaxWaitFrames = 600;

    private readonly object _gate = new();
    private string? _next;
    private bool _scheduled;

    // Main thread only.
    private int _quiet;
    private int _waited;

    /// <summary>Restarts done so far; the main thread's count.</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// A complete build is ready in <paramref name="built"/> (a folder holding ab/); callable from
    /// any thread. A build offered while an earlier one still waits replaces it.
    /// </summary>
    public void Offer(string built)
    {
        string? stale;
        bool post;
        lock (_gate)
        {
            stale = _next is { } n && n != built ? n : null;
            _next = built;
            post = !_scheduled;
            _scheduled = true;
        }
        // Outside the lock: the main thread's reload takes it and must not wait for a deletion.
        if (stale is not null) TryDelete(stale);
        if (post) MainThread.Post(Check);
    }

    private void Check()
    {
        var ready = AssetBundle.LoadsInFlight == 0 && SceneManager.IsRegistered(EntranceScene.SceneName);
        _quiet = ready ? _quiet + 1 : 0;
        if (_quiet < QuietFrames && ++_waited < MaxWaitFrames)
        {
            MainThread.Post(Check);
            return;
        }
        if (_quiet < QuietFrames) EngineLog.Warning("bundle loads are still running; restarting the game anyway.", WatchSession.Channel);
        Reload();
    }

    private void Reload()
    {
        string next;
        lock (_gate)
        {
            next = _next!;
            _next = null;
            _scheduled = false;
        }
        // The next offer's checks start from zero.
        _quiet = 0;
        _waited = 0;
        ReleaseKeptObjects();
        SceneManager.LoadScene(EntranceScene.SceneName);
        Reloads++;
        if (Swap(next)) EngineLog.Info($"reload {Reloads}: the game starts again in a fresh code domain.", WatchSession.Channel);
    }

    // Objects the old game marked to survive scene loads would keep its code (and so its whole
    // domain) alive, and would run on beside the new game. The shell's own kept object stays;
    // of it only the old game's components go.
    private static void ReleaseKeptObjects()
    {
        if (AppDomainManager.Instance.Appdomain is not { } domain || ResourceManager.Instance is not { } resources) return;
        var game = new HashSet<Assembly>(domain.Assemblies);
        if (game.Count == 0) return;
        var shell = resources.SceneObject;
        foreach (var root in shell.Scene.GetRootObjects())
        {
            var owned = root.GetComponentsInChildren<Component>(includeInactive: true).Where(c => game.Contains(c.GetType().Assembly)).ToList();
            if (owned.Count == 0) continue;
            if (root == shell.Transform.Root.SceneObject) owned.ForEach(EngineObject.Destroy);
            else EngineObject.Destroy(root);
        }
    }

    private bool Swap(string next)
    {
        var ab = Path.Combine(gameDir, "ab");
        var old = ab + ".old";
        try
        {
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            if (Directory.Exists(ab)) Directory.Move(ab, old);
            Directory.Move(Path.Combine(next, "ab"), ab);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!Directory.Exists(ab) && Directory.Exists(old)) Directory.Move(old, ab);
            EngineLog.Error($"reload {Reloads}: the new bundles could not replace the old ones ({e.Message}); the game starts again from the old ones.", WatchSession.Channel);
            return false;
        }
        finally
        {
            TryDelete(next);
        }
        TryDelete(old);
        return true;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"could not remove {dir}: {e.Message}", WatchSession.Channel);
        }
    }
}
