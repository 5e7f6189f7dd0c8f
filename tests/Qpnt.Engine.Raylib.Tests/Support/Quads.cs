using System.Numerics;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>Hand-built draw-list content: axis-aligned quads in screen pixels (top-left origin).</summary>
public static class Quads
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Adds the rectangle (x, y, w, h) showing the whole texture upright (uv 0,0 at its lower left).</summary>
    public static void Add(this DrawList list, float x, float y, float w, float h, Color32 color,
        Texture2D? texture = null, StencilState? stencil = null, bool mirrored = false) =>
        list.Add(x, y, w, h, color, color, texture, stencil, mirrored);

    /// <summary>Adds a rectangle whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void Add(this DrawList list, float x, float y, float w, float h, Color32 top, Color32 bottom,
        Texture2D? texture = null, StencilState? stencil = null, bool mirrored = false)
    {
        float u0 = mirrored ? 1 : 0, u1 = mirrored ? 0 : 1;
        list.AddQuad(
            V(x, y, u0, 1, top), V(x + w, y, u1, 1, top), V(x + w, y + h, u1, 0, bottom), V(x, y + h, u0, 0, bottom),
            texture, null, stencil ?? StencilState.None);
    }

    private static UIVertex V(float x, float y, float u, float v, Color32 c) =>
        new() { Position = new Vector2(x, y), Uv0 = new Vector2(u, v), Color = c };

    /// <summary>A texture of four coloured quadrants (red lower left, green lower right, blue upper left, yellow upper right), so orientation errors show.</summary>
    public static Texture2D Quadrants(int size = 16)
    {
        var t = new Texture2D(size, size, "quadrants");
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var right = x >= size / 2;
            var upper = y >= size / 2;
            t.SetPixel(x, y, (upper, right) switch
            {
                (false, false) => new Color32(255, 0, 0, 255),
                (false, true) => new Color32(0, 255, 0, 255),
                (true, false) => new Color32(0, 0, 255, 255),
                _ => new Color32(255, 255, 0, 255),
            });
        }
        t.Apply();
        return t;
    }
}
