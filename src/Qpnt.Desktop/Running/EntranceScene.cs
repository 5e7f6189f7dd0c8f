using daFramework;
using Qpnt.Engine;

namespace Qpnt.Desktop.Running;

/// <summary>
/// The start scene "Entrance", built into qpnt: the scheduler, the host bridge and the entry
/// component, each on its own scene object, created in that order so the scheduler exists when
/// the bridge and the entry component register with it. The host addresses the bridge's object
/// by <see cref="EntranceNames.Bridge"/>.
/// </summary>
internal static class EntranceScene
{
    public const string SceneName = "Entrance";

    public static void Register(EntranceNames names)
    {
        if (SceneManager.IsRegistered(SceneName)) SceneManager.UnregisterScene(SceneName);
        SceneManager.RegisterScene(SceneName, _ =>
        {
            new SceneObject(names.Scheduler).AddComponent<da_update>();
            new SceneObject(names.Bridge).AddComponent<daNative>();
            new SceneObject(names.Entrance).AddComponent<GameEntrance>();
        });
    }

    /// <summary>Calls <paramref name="entered"/> each time the start scene loads after the first time, until disposed.</summary>
    public static IDisposable OnReentered(Action entered) => new Reentry(entered);

    private sealed class Reentry : IDisposable
    {
        private readonly Action _entered;
        private bool _first = true;

        public Reentry(Action entered)
        {
            _entered = entered;
            SceneManager.SceneLoaded += OnLoaded;
        }

        public void Dispose() => SceneManager.SceneLoaded -= OnLoaded;

        private void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            if (scene.Name != SceneName) return;
            if (_first) _first = false;
            else _entered();
        }
    }
}
