namespace Qpnt.Engine;

/// <summary>Vertex data beyond position, colour and the first texture coordinate that a canvas passes on.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    /// <summary>No extra channel: the second texture coordinate reaches the renderer as zero.</summary>
    None = 0,
    /// <summary>Keeps each vertex's second texture coordinate (<c>Uv1</c>) for the material to read.</summary>
    TexCoord1 = 1,
    /// <summary>Third texture coordinate; the UI mesh has none, so setting it changes nothing.</summary>
    TexCoord2 = 2,
    /// <summary>Fourth texture coordinate; the UI mesh has none, so setting it changes nothing.</summary>
    TexCoord3 = 4,
    /// <summary>Vertex normal; the UI mesh has none, so setting it changes nothing.</summary>
    Normal = 8,
    /// <summary>Vertex tangent; the UI mesh has none, so setting it changes nothing.</summary>
    Tangent = 16,
}
