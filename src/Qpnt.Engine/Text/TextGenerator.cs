using System.Numerics;

namespace Qpnt.Engine;

/// <summary>
/// Lays a text out: rich-text formatting, a glyph per character from the font or its fallbacks,
/// lines broken to the width, lines kept to the height, nine-way alignment. The result is four
/// vertices per glyph (top-left, top-right, bottom-right, bottom-left) in pixels relative to the
/// pivot of the generation box, y up, plus per-line and per-character placement. Layout uses
/// only the fonts' metric tables, so it is the same with or without a window.
/// </summary>
public sealed partial class TextGenerator
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<Texture2D?> _quadTextures = new();
    private readonly List<UILineInfo> _lines = new();
    private readonly List<UICharInfo> _characters = new();
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasGeneration = -1;

    /// <summary>Four per glyph, in the order of the characters.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>How many vertices the last layout made, four per glyph.</summary>
    public int VertexCount => _vertices.Count;

    /// <summary>The lines of the last layout that were kept, top first.</summary>
    public IReadOnlyList<UILineInfo> Lines => _lines;

    /// <summary>How many lines the last layout kept.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Placement of each character of the visible lines, plus one entry for the caret after the last.</summary>
    public IReadOnlyList<UICharInfo> Characters => _characters;

    /// <summary>The number of <see cref="Characters"/>: one per character on the kept lines plus one for the caret.</summary>
    public int CharacterCount => _characters.Count;

    /// <summary>Characters on the lines kept (the rest was cut by vertical truncation).</summary>
    public int CharacterCountVisible { get; private set; }

    /// <summary>The generation box in the output's space.</summary>
    public Rect RectExtents { get; private set; }

    /// <summary>The glyph-atlas page quad <paramref name="quadIndex"/> samples; null when glyphs have no pixels (no rasteriser).</summary>
    public Texture2D? GetQuadTexture(int quadIndex)
    {
        if ((uint)quadIndex >= (uint)_quadTextures.Count)
            throw new ArgumentOutOfRangeException(nameof(quadIndex), quadIndex, $"The layout has {_quadTextures.Count} quads.");
        return _quadTextures[quadIndex];
    }

    /// <summary>Forgets the last layout, so the next <see cref="Populate"/> lays out again.</summary>
    public void Invalidate() => _lastText = null;

    /// <summary>Lays out <paramref name="text"/>; nothing is redone when text, settings and glyph atlas are as last time.</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        var atlas = UISystem.Current.Glyphs;
        if (_lastText is not null && ReferenceEquals(_lastText, text) && _lastSettings == settings && _lastAtlasGeneration == atlas.Generation)
            return true;
        _vertices.Clear();
        _quadTextures.Clear();
        _lines.Clear();
        _characters.Clear();
        CharacterCountVisible = 0;
        var ok = Prepare(text, settings);
        var box = settings.GenerationExtents;
        RectExtents = new Rect(-settings.Pivot.X * box.X, -settings.Pivot.Y * box.Y, box.X, box.Y);
        if (ok)
        {
            BreakLines(Wraps(settings), box.X);
            Place(settings, atlas);
        }
        _lastText = text;
        _lastSettings = settings;
        _lastAtlasGeneration = atlas.Generation;
        return ok;
    }

    /// <summary>The width of the widest line, spaces included (pixels).</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !Prepare(text, settings)) return 0f;
        BreakLines(Wraps(settings), settings.GenerationExtents.X);
        var widest = 0f;
        foreach (var l in _spans) widest = Math.Max(widest, l.Width);
        return widest;
    }

    /// <summary>The height of all lines at the settings' width, whatever the vertical mode (pixels).</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || !Prepare(text, settings)) return 0f;
        BreakLines(Wraps(settings), settings.GenerationExtents.X);
        return BlockHeight(_spans.Count, settings.LineSpacing);
    }

    private static bool Wraps(in TextGenerationSettings s) => s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.GenerationExtents.X > 0;

    private float BlockHeight(int lines, float spacing)
    {
        var h = 0f;
        for (var i = 0; i < lines; i++) h += i < lines - 1 ? _spans[i].Height * spacing : _spans[i].Height;
        return h;
    }

    private void Place(in TextGenerationSettings s, GlyphAtlas atlas)
    {
        var box = s.GenerationExtents;
        var kept = _spans.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && box.Y > 0)
            while (kept > 0 && BlockHeight(kept, s.LineSpacing) > box.Y + 0.01f) kept--;
        var block = BlockHeight(kept, s.LineSpacing);
        var anchor = (int)s.TextAnchor;
        float vFrac = anchor / 3 * 0.5f, hFrac = anchor % 3 * 0.5f;
        var boxTop = (1f - s.Pivot.Y) * box.Y;
        var boxLeft = -s.Pivot.X * box.X;
        var lineTop = boxTop - (box.Y - block) * vFrac;
        var pen = 0f;
        var emitAll = s.InvisibleCharactersGetVertices;
        for (var l = 0; l < kept; l++)
        {
            var span = _spans[l];
            var baseline = MathF.Round(lineTop - span.Ascent);
            pen = MathF.Round(boxLeft + (box.X - span.AlignWidth) * hFrac);
            _lines.Add(new UILineInfo(span.Start, span.Height, lineTop, baseline));
            for (var i = span.Start; i < span.End; i++)
            {
                ref var it = ref _items[i];
                var advance = it.Kind is TextItemKind.Glyph or TextItemKind.Space ? it.Advance : 0f;
                _characters.Add(new UICharInfo(new Vector2(pen, lineTop), advance, l));
                var drawn = it.Kind == TextItemKind.Glyph && EmitGlyph(ref it, pen, baseline, atlas);
                if (!drawn && emitAll) EmitEmpty(MathF.Round(pen), baseline, it.Color);
                pen += advance;
            }
            CharacterCountVisible = span.End;
            if (l < kept - 1) lineTop -= span.Height * s.LineSpacing;
        }
        _characters.Add(new UICharInfo(new Vector2(pen, lineTop), 0f, Math.Max(0, kept - 1)));
    }
}
