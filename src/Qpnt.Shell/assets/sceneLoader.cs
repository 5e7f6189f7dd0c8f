using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Replaces the loaded scenes by one scene named in the build, one frame after the request, and
/// reports when a scene of that name has become the active scene.
/// </summary>
public sealed class sceneLoader : Behaviour
{
    /// <summary>The scene to load; game code reads and sets it.</summary>
    public static string scene_anme = "Entrance";

    /// <summary>Called with true whenever the active scene becomes one named <see cref="scene_anme"/>.</summary>
    public static Action<bool>? onFinsh;

    // Kept after the load for later switches to the same scene; a replaced domain's would keep it loaded.
    static sceneLoader() => HotfixDomain.Disposing += domain =>
    {
        if (onFinsh is { } finish && domain.Owns(finish)) onFinsh = null;
    };

    /// <summary>Kept from the last request; the shell makes no other use of it.</summary>
    public static bool Reserve;

    /// <summary>
    /// Switches to scene <paramref name="name"/> in the next frame; <paramref name="finish"/> gets
    /// true when that scene is active. Needs the scheduler's object of the start scene.
    /// </summary>
    public static void LoadScene(string name, Action<bool>? finish, bool _reserve)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Unsubscribe first so that the subscription exists exactly once however often this runs.
        SceneManager.ActiveSceneChanged -= onLoadScene;
        SceneManager.ActiveSceneChanged += onLoadScene;
        onFinsh = finish;
        scene_anme = name;
        Reserve = _reserve;
        var holder = da_update.ins ?? throw new InvalidOperationException(
            "sceneLoader.LoadScene needs the scheduler (da_update) of the start scene; there is none.");
        holder.SceneObject.AddComponent<sceneLoader>();
    }

    /// <summary>Removes this helper and loads <see cref="scene_anme"/>, one frame after <see cref="LoadScene"/>.</summary>
    protected override void Start()
    {
        Destroy(this);
        SceneManager.LoadScene(scene_anme);
    }

    private static void onLoadScene(Scene previous, Scene next)
    {
        if (next.Name == scene_anme) onFinsh?.Invoke(true);
    }
}
