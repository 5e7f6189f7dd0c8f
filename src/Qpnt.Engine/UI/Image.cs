using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Draws a sprite (or plain colour without one) over its rectangle: stretched, nine-sliced by the
/// sprite's borders, or partly filled. One sprite pixel is one canvas unit at the sprite's
/// pixels-per-unit of 100.
/// </summary>
public partial class Image : MaskableGraphic, ILayoutElement
{
    /// <summary>Sprite pixels per unit that draw one pixel per canvas unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>The sprite drawn; null draws the rectangle in <see cref="Graphic.Color"/> alone. Setting it rebuilds the mesh and the layout.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => Set(ref _sprite, value, layout: true);
    }

    /// <summary>How the sprite is laid over the rectangle; <see cref="ImageType.Simple"/> by default. Setting it rebuilds the mesh and the layout.</summary>
    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value, layout: true);
    }

    /// <summary>Simple and filled images keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value, layout: false);
    }

    /// <summary>A sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value, layout: false);
    }

    /// <summary>How a <see cref="ImageType.Filled"/> image grows; <see cref="FillMethod.Radial360"/> by default.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value, layout: false);
    }

    /// <summary>Shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f), layout: false);
    }

    /// <summary>Radial fills grow clockwise (else counter-clockwise).</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Set(ref _fillClockwise, value, layout: false);
    }

    /// <summary>Where a fill starts; see <see cref="Engine.FillMethod"/> for the values.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value & 3, layout: false);
    }

    /// <summary>Scales sliced borders: 2 makes them half as wide.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set => Set(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value), layout: true);
    }

    /// <summary>The sprite's texture; null without a sprite.</summary>
    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnitOfSprite => (_sprite?.PixelsPerUnit ?? ReferencePixelsPerUnit) / ReferencePixelsPerUnit * _pixelsPerUnitMultiplier;

    /// <summary>Whether the sprite has nine-slice borders; false without a sprite.</summary>
    public bool HasBorder => _sprite is { HasBorder: true };

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors drawn together first).</summary>
    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        var ppu = PixelsPerUnitOfSprite;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width / ppu, _sprite.Rect.Height / ppu);
        SetAllDirty();
    }

    private void Set<T>(ref T field, T value, bool layout)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        if (layout) SetLayoutDirty();
    }

    /// <summary>Builds the quads for <see cref="Type"/>: one stretched quad, nine slices (only with borders), or the filled part.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var rect = RectTransform.Rect;
        var colour = Color.ToColor32();
        var outer = OuterUv();
        switch (_type)
        {
            case ImageType.Sliced or ImageType.Tiled when HasBorder:
                AddSliced(mesh, rect, outer, colour);
                break;
            case ImageType.Filled:
                AddFilled(mesh, Fit(rect), outer, colour);
                break;
            default:
                AddRect(mesh, Fit(rect), outer, colour);
                break;
        }
    }

    /// <summary>Texture coordinates of the sprite's region: (uMin, vMin, uMax, vMax).</summary>
    private Vector4 OuterUv()
    {
        if (_sprite is null) return new Vector4(0, 0, 1, 1);
        var r = _sprite.Rect;
        float w = _sprite.Texture.Width, h = _sprite.Texture.Height;
        return new Vector4(r.X / w, r.Y / h, r.XMax / w, r.YMax / h);
    }

    private Rect Fit(Rect rect)
    {
        if (!_preserveAspect || _sprite is null || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = _sprite.Rect.Width / _sprite.Rect.Height;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    private static void AddRect(MeshBuilder mesh, Rect r, Vector4 uv, Color32 c) =>
        mesh.AddQuad(
            Vertex(r.X, r.YMax, uv.X, uv.W, c),
            Vertex(r.XMax, r.YMax, uv.Z, uv.W, c),
            Vertex(r.XMax, r.Y, uv.Z, uv.Y, c),
            Vertex(r.X, r.Y, uv.X, uv.Y, c));

    private void AddSliced(MeshBuilder mesh, Rect r, Vector4 outer, Color32 c)
    {
        var sprite = _sprite!;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        var ppu = PixelsPerUnitOfSprite;
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // Borders wider than the rectangle shrink together, so the parts never overlap.
        if (left + right > r.Width && left + right > 0)
        {
            var k = r.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > r.Height && bottom + top > 0)
        {
            var k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> xs = stackalloc float[] { r.X, r.X + left, r.XMax - right, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bottom, r.YMax - top, r.YMax };
        Span<float> us = stackalloc float[] { outer.X, outer.X + b.X / tw, outer.Z - b.Z / tw, outer.Z };
        Span<float> vs = stackalloc float[] { outer.Y, outer.Y + b.Y / th, outer.W - b.W / th, outer.W };
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 3; x++)
        {
            if (x == 1 && y == 1 && !_fillCenter) continue;
            if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
            mesh.AddQuad(
                Vertex(xs[x], ys[y + 1], us[x], vs[y + 1], c),
                Vertex(xs[x + 1], ys[y + 1], us[x + 1], vs[y + 1], c),
                Vertex(xs[x + 1], ys[y], us[x + 1], vs[y], c),
                Vertex(xs[x], ys[y], us[x], vs[y], c));
        }
    }

    /// <summary>Does nothing: the sizes come from the sprite.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>Does nothing: the sizes come from the sprite.</summary>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>For a sliced image, the left and right borders in canvas units; 0 otherwise.</summary>
    public virtual float MinWidth => _type is ImageType.Sliced or ImageType.Tiled && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnitOfSprite : 0f;

    /// <summary>The sprite's width in canvas units (the borders alone when sliced); 0 without a sprite.</summary>
    public virtual float PreferredWidth => _sprite is null ? 0f
        : _type is ImageType.Sliced or ImageType.Tiled ? MinWidth
        : _sprite.Rect.Width / PixelsPerUnitOfSprite;

    /// <summary>Negative: an image gives no flexible width.</summary>
    public virtual float FlexibleWidth => -1f;

    /// <summary>For a sliced image, the bottom and top borders in canvas units; 0 otherwise.</summary>
    public virtual float MinHeight => _type is ImageType.Sliced or ImageType.Tiled && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnitOfSprite : 0f;

    /// <summary>The sprite's height in canvas units (the borders alone when sliced); 0 without a sprite.</summary>
    public virtual float PreferredHeight => _sprite is null ? 0f
        : _type is ImageType.Sliced or ImageType.Tiled ? MinHeight
        : _sprite.Rect.Height / PixelsPerUnitOfSprite;

    /// <summary>Negative: an image gives no flexible height.</summary>
    public virtual float FlexibleHeight => -1f;

    /// <summary>0: a <see cref="LayoutElement"/> on the same object (priority 1) overrides the image's sizes.</summary>
    public virtual int LayoutPriority => 0;
}
