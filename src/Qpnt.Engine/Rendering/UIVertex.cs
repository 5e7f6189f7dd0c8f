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
    public Vector2 Position;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Color32 Color;
}
