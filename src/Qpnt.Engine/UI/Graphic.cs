using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Something a canvas draws: a mesh of quads over the object's rectangle with a colour, a
/// material and (optionally) a texture. The mesh is rebuilt only after something marked it dirty;
/// the engine draws every enabled graphic in hierarchy order and hit-tests it when
/// <see cref="RaycastTarget"/> is set.
/// </summary>
public abstract partial class Graphic : UIBehaviour
{
    private static Material? _defaultMaterial;
    private Color _color = Color.White;
    private Material? _material;
    private Material? _renderMaterial;

    internal readonly MeshBuilder Mesh = new();
    internal bool VerticesDirty = true;
    internal bool MaterialDirty = true;
    internal float BuiltScale = -1f;
    internal int BuiltStencilDepth = -1;

    /// <summary>The material of graphics that name none: the plain UI shader, no stencil.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("Default UI Material", Material.DefaultUIShader);

    /// <summary>Multiplies the vertex colours of the mesh.</summary>
    public Color Color
    {
        get
        {
            MainThread.EnsureMainThread();
            return _color;
        }
        set
        {
            MainThread.EnsureMainThread();
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material to draw with; <see cref="DefaultMaterial"/> when none was set.</summary>
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (_material == value) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The texture the default mesh is drawn with; null draws plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Whether pointer hit tests can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The material after every <see cref="IMaterialModifier"/> on the object (masks) has had its
    /// say, in component order. Recomputed only after <see cref="SetMaterialDirty"/> or a change
    /// in the number of masks above the graphic.
    /// </summary>
    public Material MaterialForRendering
    {
        get
        {
            if (_renderMaterial is null || MaterialDirty) RebuildMaterial();
            return _renderMaterial!;
        }
    }

    /// <summary>
    /// A second pass of the same mesh drawn after everything below this object, with this
    /// material: a mask uses it to take its stencil mark away again. Null draws nothing more.
    /// </summary>
    public Material? PopMaterial { get; set; }

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t is RectTransform { Canvas: { } c } && c.IsAlive && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Screen pixels per canvas unit where this graphic was last drawn (1 before that).</summary>
    public float PixelsPerUnit => BuiltScale > 0f ? BuiltScale : (Canvas?.ScaleFactor ?? 1f);

    /// <summary>Marks the layout, the mesh and the material dirty: all three are rebuilt before the next draw.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh is rebuilt before the next draw.</summary>
    public void SetVerticesDirty() => VerticesDirty = true;

    /// <summary>The rendering material is asked of the modifiers again before the next draw.</summary>
    public void SetMaterialDirty() => MaterialDirty = true;

    /// <summary>The layout that contains this graphic is rebuilt before the next draw.</summary>
    public void SetLayoutDirty()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        var c = _color.ToColor32();
        mesh.AddQuad(
            Vertex(r.X, r.YMax, 0, 1, c),
            Vertex(r.XMax, r.YMax, 1, 1, c),
            Vertex(r.XMax, r.Y, 1, 0, c),
            Vertex(r.X, r.Y, 0, 0, c));
    }

    /// <summary>A vertex at a local position with a texture coordinate and a colour.</summary>
    protected static UIVertex Vertex(float x, float y, float u, float v, Color32 color) =>
        new() { Position = new Vector2(x, y), Uv0 = new Vector2(u, v), Color = color };

    /// <summary>Sizes the rectangle to the graphic's content where it has one (an image's sprite).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// The filter part of a hit test, after the point was found inside the rectangle: every
    /// enabled <see cref="ICanvasRaycastFilter"/> on this object and its parents, up to the first
    /// canvas that overrides sorting, must accept the point.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var last = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is Canvas { OverrideSorting: true } canvas && canvas.IsActiveAndEnabled) last = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.IsActiveAndEnabled) continue;
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (last) break;
        }
        return true;
    }

    /// <summary>The rendering material at a mask depth counted while drawing; a changed depth asks the modifiers again.</summary>
    internal Material MaterialForRenderingAt(int stencilDepth)
    {
        if (BuiltStencilDepth != stencilDepth)
        {
            BuiltStencilDepth = stencilDepth;
            MaterialDirty = true;
        }
        return MaterialForRendering;
    }

    internal void RebuildMesh(float scale)
    {
        VerticesDirty = false;
        BuiltScale = scale;
        Mesh.Clear();
        Mesh.SetTexture(MainTexture);
        try
        {
            OnPopulateMesh(Mesh);
        }
        catch (Exception e)
        {
            Mesh.Clear();
            EngineLog.Exception(e, "ui");
        }
    }

    /// <summary>True when the mesh must be made again before drawing at <paramref name="scale"/>.</summary>
    internal virtual bool NeedsRebuild(float scale) => VerticesDirty;

    private void RebuildMaterial()
    {
        MaterialDirty = false;
        var m = Material;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not IMaterialModifier modifier) continue;
            if (components[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            try
            {
                m = modifier.GetModifiedMaterial(m) ?? m;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "ui");
            }
        }
        _renderMaterial = m;
    }

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        if (owner.Transform is not RectTransform rt)
        {
            EngineLog.Error($"{GetType().Name} on '{owner.Name}' is not drawn: its object has no RectTransform.", "ui");
            return;
        }
        if (rt.Graphic is { IsAlive: true } other && other != this)
        {
            EngineLog.Error($"'{owner.Name}' already has the graphic {other.GetType().Name}; {GetType().Name} is not drawn.", "ui");
            return;
        }
        rt.Graphic = this;
    }

    /// <summary>Marks everything dirty, so the graphic is rebuilt and drawn from the next frame.</summary>
    protected internal override void OnEnable() => SetAllDirty();

    /// <summary>Queues a layout rebuild, so the layout stops counting this graphic's sizes.</summary>
    protected internal override void OnDisable() => SetLayoutDirty();

    /// <summary>Detaches the graphic from its rectangle.</summary>
    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Graphic == this) rt.Graphic = null;
    }

    /// <summary>Marks everything dirty: the new parent may mean another canvas, scale or mask.</summary>
    protected override void OnTransformParentChanged() => SetAllDirty();
}
