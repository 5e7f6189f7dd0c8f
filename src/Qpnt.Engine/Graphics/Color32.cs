using System.Runtime.InteropServices;

namespace Qpnt.Engine;

/// <summary>An RGBA colour of four bytes, the layout of texture pixels.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>The colour with each byte divided by 255.</summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);
}
