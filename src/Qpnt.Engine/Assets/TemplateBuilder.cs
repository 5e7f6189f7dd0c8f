namespace Qpnt.Engine;

/// <summary>
/// Makes scene objects from parsed nodes, on the main thread, in three passes: create the
/// objects inactive with their transforms and components; set members (now every object a
/// "$ref" may name exists); then activate the tops, so Awake and OnEnable see finished objects.
/// Bad content is logged and skipped, never thrown: an instance with a missing component type
/// is still made.
/// </summary>
internal sealed class TemplateBuilder : IReferenceSource
{
    private readonly string _owner;
    private readonly ParsedTree _tree;
    private readonly ResolvedAssets _assets;
    private readonly Dictionary<TemplateNode, Built> _built = new(ReferenceEqualityComparer.Instance);
    private readonly List<Built> _order = new();
    private string _where = "";

    private sealed record Built(TemplateNode Node, SceneObject Object, List<(ComponentEntry Entry, Component Component)> Components);

    public TemplateBuilder(string owner, ParsedTree tree, ResolvedAssets assets)
    {
        _owner = owner;
        _tree = tree;
        _assets = assets;
    }

    /// <summary>Builds every top node; with a parent, the tops are placed under it before they activate.</summary>
    public SceneObject[] Build(Transform? parent)
    {
        MainThread.EnsureMainThread();
        var tops = new SceneObject[_tree.Tops.Count];
        for (var i = 0; i < tops.Length; i++) tops[i] = Create(_tree.Tops[i], null);
        foreach (var b in _order) SetMembers(b);
        for (var i = 0; i < tops.Length; i++)
        {
            if (parent is not null) tops[i].Transform.SetParent(parent, worldPositionStays: false);
            tops[i].SetActive(_tree.Tops[i].Active);
        }
        return tops;
    }

    private SceneObject Create(TemplateNode node, Transform? parent)
    {
        var so = new SceneObject(node.Name, MakeTransform(node));
        // Inactive until the whole tree is made: no hook may run on a half-built object.
        if (parent is null) so.SetActive(false);
        else
        {
            so.Transform.SetParent(parent, worldPositionStays: false);
            if (!node.Active) so.SetActive(false);
        }
        so.Layer = node.Layer;
        var built = new Built(node, so, new List<(ComponentEntry, Component)>());
        _built[node] = built;
        _order.Add(built);
        foreach (var entry in node.Components)
        {
            var type = ComponentTypeResolver.ResolveComponent(entry.TypeName!);
            if (type is null)
            {
                EngineLog.Error($"{_owner}, object '{PathOf(so)}': no component type named '{entry.TypeName}'; the component is left out.", "assets");
                continue;
            }
            try
            {
                built.Components.Add((entry, so.AddComponent(type)));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or MissingMethodException or System.Reflection.TargetInvocationException)
            {
                var cause = (e as System.Reflection.TargetInvocationException)?.InnerException ?? e;
                EngineLog.Error($"{_owner}, object '{PathOf(so)}': the component {entry.TypeName} could not be added: {cause.Message}", "assets");
            }
        }
        foreach (var child in node.Children) Create(child, so.Transform);
        return so;
    }

    private Transform? MakeTransform(TemplateNode node)
    {
        var typeName = node.Transform?.TypeName;
        if (typeName is null || typeName == nameof(Transform)) return null;
        var type = ComponentTypeResolver.ResolveTransform(typeName);
        if (type is null)
        {
            EngineLog.Error($"{_owner}, object '{node.Name}': no transform type named '{typeName}'; a plain transform is used.", "assets");
            return null;
        }
        return (Transform)Activator.CreateInstance(type)!;
    }

    private void SetMembers(Built b)
    {
        _where = PathOf(b.Object);
        if (b.Node.Transform is { } t) Apply(b.Object.Transform, t);
        foreach (var (entry, component) in b.Components) Apply(component, entry);
    }

    private void Apply(object target, ComponentEntry entry) =>
        MemberWriter.Apply(target, entry.Members, this, static m => m == "type",
            msg => EngineLog.Warning($"{_owner}, object '{_where}': {msg}", "assets"));

    private static string PathOf(SceneObject so) =>
        so.Transform.Parent is null ? so.Name : PathOf(so.Transform.Parent.SceneObject) + "/" + so.Name;

    object? IReferenceSource.Asset(AssetReference reference, Type wanted) => _assets.Pick(reference, wanted);

    object? IReferenceSource.Object(string path, Type wanted)
    {
        var node = _tree.Find(path) ?? throw new FormatException($"no object at '{path}'.");
        var so = _built[node].Object;
        if (wanted.IsInstanceOfType(so)) return so;
        if (typeof(Component).IsAssignableFrom(wanted))
            return so.GetComponent(wanted) ?? throw new FormatException($"the object '{path}' has no {wanted.Name}.");
        throw new FormatException($"an object reference cannot fill a {wanted.Name}.");
    }
}
