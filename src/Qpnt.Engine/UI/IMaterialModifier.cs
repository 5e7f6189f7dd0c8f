namespace Qpnt.Engine;

/// <summary>
/// A component that changes the material its object's graphic draws with (masks add a stencil
/// state). The engine asks again only after the graphic's material was marked dirty.
/// </summary>
public interface IMaterialModifier
{
    /// <summary>Returns the material to draw with, made from the graphic's own (or the previous modifier's) material; return it unchanged to change nothing.</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
