using System.Numerics;
using System.Runtime.InteropServices;

namespace Qpnt.Engine;

/// <summary>
/// One vertex of the draw list: a position in screen pixels (origin top-left, y down), texture
/// coordinates (origin bottom-left, as textures keep their rows), a second texture coordinate
/// for materials that use it, and a colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    /// <summary>Position in screen pixels, origin at the top-left corner, y down.</summary>
    public Vector2 Position;
    /// <summary>Texture coordinate from 0 to 1, origin at the texture's lower-left corner.</summary>
    public Vector2 Uv0;
    /// <summary>A second texture coordinate for materials that use one; otherwise zero.</summary>
    public Vector2 Uv1;
    /// <summary>The vertex colour, multiplied with the texture's colour.</summary>
    public Color32 Color;
}
