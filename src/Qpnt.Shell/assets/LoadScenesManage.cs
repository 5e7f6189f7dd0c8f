using System.Collections;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// Keeps several scenes loaded side by side and switches between them by showing one scene's
/// root canvas and hiding the others; a scene not loaded yet comes from its scene bundle and is
/// loaded additively.
/// </summary>
public static class LoadScenesManage
{
    /// <summary>Root canvas objects by scene key; entries are added, never removed.</summary>
    public static readonly Dictionary<string, SceneObject> CanvasList = new();

    /// <summary>The scene last requested.</summary>
    public static string scene_anme = "Entrance";

    /// <summary>Set by game code; chooses the key under which a game scene's "Canvas" registers.</summary>
    public static int pCout;

    /// <summary>Records the canvas under the key; the first canvas recorded for a key stays.</summary>
    public static void AddCanvas(string name, SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(canvas);
        CanvasList.TryAdd(name, canvas);
    }

    /// <summary>
    /// Shows scene <paramref name="name"/>: at once when its canvas is recorded, else after its
    /// bundle and an additive load (hiding <paramref name="Canvas"/> and recording it under
    /// <paramref name="oldname"/> first). <paramref name="finish"/> gets true when done; it is
    /// never called when the scene bundle cannot be loaded.
    /// </summary>
    public static void LoadScene(string name, Action<bool>? finish, string? oldname, SceneObject? Canvas)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        scene_anme = name;
        if (!CanvasList.ContainsKey(name))
        {
            if (!string.IsNullOrEmpty(oldname) && Canvas is not null)
            {
                Canvas.SetActive(false);
                CanvasList.TryAdd(oldname, Canvas);
            }
            EngineLog.Info("============不存在scence:" + name, "shell");
            var resources = ResourceManager.Instance
                ?? throw new InvalidOperationException("ResourceManager no instance !!!");
            resources.LoadScene(name, _ => resources.StartRoutine(LoadAdditive(name, finish)));
            return;
        }
        // A copy: showing a canvas runs its components' hooks, which may register more canvases.
        foreach (var (key, canvas) in CanvasList.ToArray())
            if (canvas.IsAlive) canvas.SetActive(key == name);
        EngineLog.Info("============已经存在scence:" + name, "shell");
        finish?.Invoke(true);
    }

    /// <summary>Ends the application.</summary>
    public static void QuitProject() => Application.Quit();

    private static IEnumerator LoadAdditive(string name, Action<bool>? finish)
    {
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f) yield return null;
        EngineLog.Info(op.IsDone ? "加载并跳转完成！" : "还未加载并跳转完成！", "shell");
        op.AllowSceneActivation = true;
        finish?.Invoke(true);
    }
}
