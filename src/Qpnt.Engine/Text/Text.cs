using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// A text drawn in its rectangle. Layout happens in pixels at the canvas's scale and is divided
/// back into canvas units, so glyphs are rasterised at the size they appear on screen.
/// Subclasses change what is laid out by overriding <see cref="Value"/>, and what is drawn by
/// overriding <see cref="Graphic.OnPopulateMesh"/> with their own use of a
/// <see cref="TextGenerator"/> and <see cref="GetGenerationSettings"/>.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _invisibleGetVertices;
    private TextGenerator? _generator;
    private TextGenerator? _layoutGenerator;
    private int _builtAtlasGeneration = -1;

    /// <summary>The font; null uses <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The text laid out. Subclasses may show something other than what was set.</summary>
    public virtual string Value
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>Em size in canvas units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A font size cannot be negative.");
            Set(ref _fontSize, value);
        }
    }

    /// <summary>Normal, Bold, Italic or BoldAndItalic; rich-text tags can change it for parts of the text.</summary>
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    /// <summary>The distance between lines as a multiple of the font's line height: 1 is the font's own.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    /// <summary>Whether tags such as &lt;b&gt;, &lt;i&gt;, &lt;color=#ff0000&gt; and &lt;size=20&gt; in <see cref="Value"/> style the text (true) or show as written (false).</summary>
    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Where the lines sit in the rectangle: UpperLeft … LowerRight.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Wrap breaks lines at the rectangle's width; Overflow lets them run past it.</summary>
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    /// <summary>Truncate drops lines that do not fit the rectangle's height; Overflow draws them past it.</summary>
    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    /// <summary>Whether spaces, line breaks and tags get (zero-size) quads too; see <see cref="TextGenerationSettings.InvisibleCharactersGetVertices"/>.</summary>
    public bool InvisibleCharactersGetVertices
    {
        get => _invisibleGetVertices;
        set => Set(ref _invisibleGetVertices, value);
    }

    /// <summary>The generator of the drawn layout: its vertices are those of the last draw, in pixels.</summary>
    public TextGenerator CachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>A second generator for measuring, so that measuring does not disturb the drawn layout.</summary>
    public TextGenerator CachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>The font actually used.</summary>
    public Font? ResolvedFont => _font ?? Engine.Font.Default;

    /// <summary>The component's settings for a box of <paramref name="extents"/> pixels, at its canvas's scale.</summary>
    public virtual TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = ResolvedFont,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        TextAnchor = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        GenerationExtents = extents,
        Pivot = Transform is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f),
        ScaleFactor = PixelsPerUnit,
        Color = Color,
        InvisibleCharactersGetVertices = _invisibleGetVertices,
    };

    private static bool _warnedNoFont;

    /// <summary>Lays the text out and adds its glyph quads to the mesh. Without a font (its own or the system's default) it draws nothing, with one warning per run.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (ResolvedFont is null)
        {
            if (!_warnedNoFont) EngineLog.Warning($"Text '{Name}' has no font and the system has no default font; texts without one draw nothing.", "text");
            _warnedNoFont = true;
            return;
        }
        var ppu = PixelsPerUnit;
        var settings = GetGenerationSettings(RectTransform.Rect.Size * ppu);
        var generator = CachedTextGenerator;
        generator.Populate(Value, settings);
        _builtAtlasGeneration = UISystem.Current.Glyphs.Generation;
        AddGeneratorQuads(mesh, generator, 1f / ppu);
    }

    /// <summary>Copies a generator's quads into the mesh, positions times <paramref name="unitsPerPixel"/>, each with its atlas page.</summary>
    /// <param name="mesh">The mesh being built.</param>
    /// <param name="generator">A generator populated for this component.</param>
    /// <param name="unitsPerPixel">Canvas units per pixel: 1 / the canvas's scale.</param>
    protected static void AddGeneratorQuads(MeshBuilder mesh, TextGenerator generator, float unitsPerPixel)
    {
        var vertices = generator.Vertices;
        for (var q = 0; q * 4 + 3 < vertices.Count; q++)
        {
            mesh.SetTexture(generator.GetQuadTexture(q));
            var a = vertices[q * 4];
            var b = vertices[q * 4 + 1];
            var c = vertices[q * 4 + 2];
            var d = vertices[q * 4 + 3];
            a.Position *= unitsPerPixel;
            b.Position *= unitsPerPixel;
            c.Position *= unitsPerPixel;
            d.Position *= unitsPerPixel;
            mesh.AddQuad(a, b, c, d);
        }
    }

    internal override bool NeedsRebuild(float scale) =>
        VerticesDirty || scale != BuiltScale || _builtAtlasGeneration != UISystem.Current.Glyphs.Generation;

    /// <summary>Nothing to prepare: the sizes below are measured when read. Called by layout groups before they read the widths.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>Nothing to prepare: the sizes below are measured when read. Called by layout groups before they read the heights.</summary>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>0: a text can be squeezed to any width (it wraps).</summary>
    public virtual float MinWidth => 0f;

    /// <summary>The widest line without wrapping, in canvas units.</summary>
    public virtual float PreferredWidth
    {
        get
        {
            var settings = GetGenerationSettings(Vector2.Zero);
            settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
            settings.VerticalOverflow = VerticalWrapMode.Overflow;
            return CachedTextGeneratorForLayout.GetPreferredWidth(Value, settings) / PixelsPerUnit;
        }
    }

    /// <summary>-1: a text takes no share of spare width in a layout group.</summary>
    public virtual float FlexibleWidth => -1f;

    /// <summary>0: a text can be squeezed to any height (it is cut).</summary>
    public virtual float MinHeight => 0f;

    /// <summary>The height of all lines wrapped to the rectangle's width, in canvas units.</summary>
    public virtual float PreferredHeight
    {
        get
        {
            var ppu = PixelsPerUnit;
            var settings = GetGenerationSettings(new Vector2(RectTransform.Rect.Width * ppu, 0f));
            settings.VerticalOverflow = VerticalWrapMode.Overflow;
            return CachedTextGeneratorForLayout.GetPreferredHeight(Value, settings) / ppu;
        }
    }

    /// <summary>-1: a text takes no share of spare height in a layout group.</summary>
    public virtual float FlexibleHeight => -1f;

    /// <summary>0: the priority among layout elements on the same object.</summary>
    public virtual int LayoutPriority => 0;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }
}
