using Manager;
using Qpnt.Engine;

namespace HotFixProject;

/// <summary>The UI root and its layers, and small lookups on template instances.</summary>
internal static class Ui
{
    public static readonly UIMonoManager.LayerObj Main = new() { lName = "main", lLayer = 0 };
    public static readonly UIMonoManager.LayerObj Popup = new() { lName = "popup", lLayer = 10 };
    public static readonly UIMonoManager.LayerObj Guide = new() { lName = "guide", lLayer = 20 };
    public static readonly UIMonoManager.LayerObj Loading = new() { lName = "loading", lLayer = 30 };

    /// <summary>Makes the root canvas the layer manager looks for, with the game's four layers under it.</summary>
    public static void MakeRoot()
    {
        var root = new SceneObject(UIMonoManager.UI_ROOT_CANVAS_NAME, new RectTransform()) { Layer = 5 };
        root.AddComponent<Canvas>().AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1;
        root.AddComponent<GraphicRaycaster>();
        UIMonoManager.Instance.CreateLayers(new List<UIMonoManager.LayerObj> { Main, Popup, Guide, Loading });
    }

    /// <summary>Puts a template instance on a layer, filling it.</summary>
    public static SceneObject Place(SceneObject instance, UIMonoManager.LayerObj layer)
    {
        var parent = UIMonoManager.Instance.GetLayer(layer) ?? throw new InvalidOperationException($"No UI layer '{layer.lName}'.");
        instance.Transform.SetParent(parent, worldPositionStays: false);
        return instance;
    }

    public static SceneObject Part(SceneObject root, string path) =>
        root.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"'{root.Name}' has no '{path}'.");

    public static T Get<T>(SceneObject root, string path) where T : Component =>
        Part(root, path).GetComponent<T>() ?? throw new InvalidOperationException($"'{root.Name}/{path}' has no {typeof(T).Name}.");

    public static void Label(SceneObject root, string path, string value) => Get<Text>(root, path).Value = value;

    /// <summary>Sets a button's only click action; a click also plays the click effect.</summary>
    public static void OnClick(SceneObject root, string path, Action action)
    {
        var button = Get<Button>(root, path);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            Sound.Effect("click");
            action();
        });
    }
}
