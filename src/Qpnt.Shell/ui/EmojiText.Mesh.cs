using System.Numerics;
using System.Text.RegularExpressions;
using Qpnt.Engine;

namespace daFramework;

public partial class EmojiText
{
    /// <summary>Builds the glyphs of the laid-out text and turns each emoji's two placeholder glyphs into one quad that draws the emoji from the atlas.</summary>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (ResolvedFont is null) return;
        var table = m_EmojiIndexDict ??= ParseTable(EmojiResource());
        var raw = Value;
        var emoji = new Dictionary<int, EmojiInfo>();
        if (SupportRichText)
        {
            var removed = 0;
            foreach (Match m in KeyPattern.Matches(raw))
            {
                if (table.TryGetValue(m.Value, out var info)) emoji[m.Index - removed] = info;
                removed += m.Length - 2;
            }
        }

        var ppu = PixelsPerUnit;
        var settings = GetGenerationSettings(RectTransform.Rect.Size * ppu);
        // Every character gets four vertices, so glyph n is character n of the laid-out text.
        settings.InvisibleCharactersGetVertices = true;
        var generator = CachedTextGenerator;
        generator.Populate(KeyPattern.Replace(raw, "??"), settings);
        var vertices = generator.Vertices;
        var unit = 1f / ppu;
        var glyphs = vertices.Count / 4;
        for (var n = 0; n < glyphs; n++)
        {
            mesh.SetTexture(generator.GetQuadTexture(n));
            for (var j = 0; j < 4; j++) m_TempVerts[j] = vertices[n * 4 + j];
            if (emoji.TryGetValue(n, out var info) && n + 1 < glyphs)
            {
                EmojiQuad(info, unit);
                // Emitted bottom-left, bottom-right, top-right, top-left, in place of both placeholders.
                mesh.AddQuad(m_TempVerts[3], m_TempVerts[2], m_TempVerts[1], m_TempVerts[0]);
                n++;
                continue;
            }
            for (var j = 0; j < 4; j++) m_TempVerts[j].Position *= unit;
            mesh.AddQuad(m_TempVerts[0], m_TempVerts[1], m_TempVerts[2], m_TempVerts[3]);
        }
    }

    /// <summary>Turns the first placeholder's quad (top-left, top-right, bottom-right, bottom-left) into the emoji's square.</summary>
    private void EmojiQuad(EmojiInfo info, float unit)
    {
        ref var tl = ref m_TempVerts[0];
        ref var tr = ref m_TempVerts[1];
        ref var br = ref m_TempVerts[2];
        ref var bl = ref m_TempVerts[3];
        var (x0, x1, yt, yb) = (tl.Position.X, tr.Position.X, tl.Position.Y, bl.Position.Y);
        var w = 2 * (x1 - x0) * ICON_SCALE_OF_DOUBLE_SYMBOLE;
        var a = 0.3f * w;
        var c = (w - (yt - yb)) / 2;
        var right = a + w - (x1 - x0);
        tl.Position = new Vector2(tl.Position.X + a, tl.Position.Y + c) * unit;
        bl.Position = new Vector2(bl.Position.X + a, bl.Position.Y - c) * unit;
        tr.Position = new Vector2(tr.Position.X + right, tr.Position.Y + c) * unit;
        br.Position = new Vector2(br.Position.X + right, br.Position.Y - c) * unit;
        var d = info.size / 64f;
        bl.Uv1 = new Vector2(info.x + d, info.y + d);
        br.Uv1 = new Vector2(info.x + info.size - d, info.y + d);
        tr.Uv1 = new Vector2(info.x + info.size - d, info.y + info.size - d);
        tl.Uv1 = new Vector2(info.x + d, info.y + info.size - d);
    }
}
