namespace Qpnt.Engine;

/// <summary>Vertex data beyond position, colour and the first texture coordinate that a canvas passes on.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
