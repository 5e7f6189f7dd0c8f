using System.Numerics;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// The UI layers: sorted sub-canvases under the scene object "UIRootCanvas", one per
/// <see cref="LayerObj"/>, so that game code can put a panel above or below others by layer.
/// One instance lives for the whole run; the boot adds it, and a second one removes itself.
/// </summary>
public sealed class UIMonoManager : Behaviour, IManager
{
    /// <summary>The scene object that is the root of every UI layer.</summary>
    public const string UI_ROOT_CANVAS_NAME = "UIRootCanvas";

    /// <summary>The engine's layer for UI objects.</summary>
    internal const int UILayer = 5;

    private static UIMonoManager? _instance;

    // Keys are the callers' LayerObj instances, compared by identity: two with one name are two keys.
    private readonly Dictionary<LayerObj, Transform> _layerDict = new(ReferenceEqualityComparer.Instance);
    private Transform? _tranUIRoot;

    /// <summary>The live manager; raises "UIMonoManager no instance !!!" when there is none.</summary>
    public static UIMonoManager Instance =>
        _instance is { IsAlive: true } live ? live : throw new InvalidOperationException("UIMonoManager no instance !!!");

    /// <summary>A layer as game code names it: the sub-canvas's object name and its sorting order.</summary>
    public sealed class LayerObj
    {
        /// <summary>The sub-canvas's object name under the UI root.</summary>
        public string lName = "";

        /// <summary>The sub-canvas's sorting order: higher layers draw over lower ones.</summary>
        public int lLayer;
    }

    /// <summary>Makes this the live UI manager, kept across scene loads; a later duplicate destroys itself.</summary>
    protected override void Awake()
    {
        if (_instance is { IsAlive: true } live && live != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(this);
    }

    /// <summary>Forgets this manager when it is the live one.</summary>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Part of the manager contract; there is nothing to prepare.</summary>
    public void Init()
    {
    }

    /// <summary>Part of the manager contract; the layers stay.</summary>
    public void Clear()
    {
    }

    /// <summary><see cref="CreateLayer"/> for each layer of <paramref name="list"/>, in order.</summary>
    public void CreateLayers(List<LayerObj> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var layer in list) CreateLayer(layer);
    }

    /// <summary>
    /// Makes the layer's sub-canvas, or takes a child of the root already named so; a layer
    /// already made is made again only when its object was destroyed.
    /// </summary>
    public void CreateLayer(LayerObj layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (_layerDict.TryGetValue(layer, out var made) && made.IsAlive) return;
        var root = Root();
        _layerDict[layer] = Child(root, layer.lName) ?? MakeLayer(root, layer);
    }

    /// <summary>The layer's transform, or null when it was not made (or was destroyed).</summary>
    public Transform? GetLayer(LayerObj layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        return _layerDict.TryGetValue(layer, out var t) && t.IsAlive ? t : null;
    }

    private Transform Root()
    {
        if (_tranUIRoot is { IsAlive: true } root) return root;
        var found = SceneObject.Find(UI_ROOT_CANVAS_NAME)
            ?? throw new InvalidOperationException($"No scene object named \"{UI_ROOT_CANVAS_NAME}\" exists; UI layers are made under it.");
        return _tranUIRoot = found.Transform;
    }

    // A direct child by its exact name; not a path lookup, so a name holding "/" is just a name.
    private static Transform? Child(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.SceneObject.Name == name && c.IsAlive) return c;
        }
        return null;
    }

    private static Transform MakeLayer(Transform root, LayerObj layer)
    {
        var rt = new RectTransform();
        var so = new SceneObject(layer.lName, rt) { Layer = UILayer };
        rt.SetParent(root, worldPositionStays: false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        var canvas = so.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = layer.lLayer;
        // The second texture coordinate carries the emoji atlas places of rich text.
        canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1
            | AdditionalCanvasShaderChannels.Normal | AdditionalCanvasShaderChannels.Tangent;
        so.AddComponent<GraphicRaycaster>().IgnoreReversedGraphics = false;
        return rt;
    }
}
