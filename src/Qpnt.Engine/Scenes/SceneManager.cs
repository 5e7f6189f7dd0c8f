namespace Qpnt.Engine;

/// <summary>Loads, switches and unloads scenes of the running engine. Main thread only.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry
    {
        get
        {
            MainThread.EnsureMainThread();
            return EngineRuntime.Current.Scenes;
        }
    }

    /// <summary>Makes a scene loadable by its name; a later definition of the same name replaces the earlier one.</summary>
    public static void RegisterScene(SceneDefinition definition) => Registry.Register(definition ?? throw new ArgumentNullException(nameof(definition)));

    /// <summary>Makes a scene loadable by its name; a later definition of the same name replaces the earlier one.</summary>
    /// <param name="name">The name it is loaded by; not blank, case-sensitive.</param>
    /// <param name="build">Makes the scene's objects at each load.</param>
    public static void RegisterScene(string name, Action<Scene> build) => RegisterScene(new SceneDefinition(name, build));

    /// <summary>Forgets the definition of that name; loaded scenes stay. False when none was registered.</summary>
    public static bool UnregisterScene(string name) => Registry.Unregister(name);

    /// <summary>True when a scene of that exact name (case-sensitive) can be loaded.</summary>
    public static bool IsRegistered(string name) => Registry.IsRegistered(name);

    /// <summary>The names of every registered scene, in no set order.</summary>
    public static IReadOnlyCollection<string> RegisteredSceneNames => Registry.RegisteredNames;

    /// <summary>The scene new objects go into and whose change raises <see cref="ActiveSceneChanged"/>.</summary>
    public static Scene ActiveScene => Registry.Active;

    /// <summary>The scenes loaded now, in the order they were loaded.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => Registry.Loaded;

    /// <summary>The first loaded scene of that name, in load order; null when none is loaded.</summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Registry.Loaded)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Loads at once. Single: every loaded scene is unloaded first, and the new scene becomes active.</summary>
    /// <param name="name">A registered scene's name (scene bundles register theirs when loaded).</param>
    /// <param name="mode">Single replaces every loaded scene; Additive loads beside them.</param>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.Load(name, mode);

    /// <summary>Loads over frames; see <see cref="SceneLoadOperation"/> for when it activates.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Registry.LoadAsync(name, mode);

    /// <summary>Makes a loaded scene the active one, where new objects go; raises <see cref="ActiveSceneChanged"/> when it changes. Throws for a scene that is not loaded.</summary>
    public static void SetActiveScene(Scene scene) => Registry.SetActive(scene ?? throw new ArgumentNullException(nameof(scene)));

    /// <summary>Destroys the scene's objects now; the operation reports done in the next frame.</summary>
    public static AsyncOperation UnloadSceneAsync(Scene scene) => Registry.UnloadAsync(scene ?? throw new ArgumentNullException(nameof(scene)));

    /// <summary>
    /// Removes the handlers of <see cref="ActiveSceneChanged"/>, <see cref="SceneLoaded"/> and
    /// <see cref="SceneUnloaded"/> for which <paramref name="owned"/> is true: a host replacing
    /// code it loaded lets go of that code's handlers. Does nothing while no engine runs.
    /// </summary>
    public static void DetachHandlers(Func<Delegate, bool> owned)
    {
        ArgumentNullException.ThrowIfNull(owned);
        if (EngineRuntime.CurrentOrNull is not { } engine) return;
        MainThread.EnsureMainThread();
        engine.Scenes.DetachHandlers(owned);
    }

    /// <summary>Raised with the previous and the new active scene.</summary>
    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => Registry.ActiveSceneChanged += value;
        remove => Registry.ActiveSceneChanged -= value;
    }

    /// <summary>Raised with the scene and the mode once a load has built the scene, before it becomes active.</summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Registry.SceneLoaded += value;
        remove => Registry.SceneLoaded -= value;
    }

    /// <summary>Raised with the scene once it is unloaded and its objects destroyed.</summary>
    public static event Action<Scene> SceneUnloaded
    {
        add => Registry.SceneUnloaded += value;
        remove => Registry.SceneUnloaded -= value;
    }
}
