using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// The root of a UI tree, or a part of one drawn in its own order. A root canvas is laid out
/// for <see cref="ReferenceWidth"/> units across the screen (750 by default): canvas units are
/// screen pixels × reference width ÷ screen width, whatever the window's size. Canvases draw in
/// the order of <see cref="SortingOrder"/>, then of the hierarchy; a nested canvas joins its
/// parent's drawing unless it overrides sorting.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private float _referenceWidth = 750f;

    /// <summary>Overlay (the default) or in front of <see cref="WorldCamera"/>; read when the canvas is drawn and hit-tested.</summary>
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenSpaceCamera"/> canvas; without one it draws as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance in front of the camera at which a camera canvas stands.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher draws later (on top); only root canvases and those overriding sorting have their own.</summary>
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas that draws at its own <see cref="SortingOrder"/> instead of inside its parent.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Second texture coordinate and the like: channels not listed are zero in what the renderer gets.</summary>
    public AdditionalCanvasShaderChannels AdditionalShaderChannels { get; set; }

    /// <summary>Canvas units across the screen for a root canvas.</summary>
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference width must be a positive number of units.");
            _referenceWidth = value;
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The canvas this one is drawn with: itself when it is a root.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Screen pixels per canvas unit (the root canvas's screen width ÷ reference width).</summary>
    public float ScaleFactor => UIScreen.Width / RootCanvas._referenceWidth;

    /// <summary>The camera that sees this canvas, null for overlays.</summary>
    internal Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && Alive(root.WorldCamera) ? root.WorldCamera : null;
        }
    }

    internal bool IsSortingCanvas => IsRootCanvas || OverrideSorting;

    internal Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t is RectTransform { Canvas: { } c } && c.IsAlive && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>Places a root canvas over the screen: screen centre, one canvas unit = <see cref="ScaleFactor"/> pixels.</summary>
    internal void DriveRoot(int screenWidth, int screenHeight)
    {
        var rt = RectTransform;
        var scale = screenWidth / _referenceWidth;
        var size = new Vector2(_referenceWidth, screenHeight / scale);
        var centre = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
        var camera = EventCamera;
        if (camera is not null)
        {
            var u = camera.UnitsPerPixel;
            scale *= u;
            var c = camera.Transform.Position;
            centre = new Vector3(c.X, c.Y, c.Z - PlaneDistance);
        }
        if (rt.AnchorMin != rt.AnchorMax) rt.AnchorMax = rt.AnchorMin;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var s = new Vector3(scale, scale, 1f);
        if (rt.LocalScale != s) rt.LocalScale = s;
        if (Vector3.DistanceSquared(rt.Position, centre) > 1e-6f) rt.Position = centre;
    }

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        if (owner.Transform is RectTransform rt) rt.Canvas ??= this;
    }

    /// <summary>Registers the canvas, so it is drawn and receives pointer hits.</summary>
    protected internal override void OnEnable() => UISystem.Current.Register(this);

    /// <summary>Unregisters the canvas: it is no longer drawn or hit.</summary>
    protected internal override void OnDisable() => UISystem.Current.Unregister(this);

    /// <summary>Detaches the canvas from its rectangle.</summary>
    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Canvas == this) rt.Canvas = null;
    }
}
