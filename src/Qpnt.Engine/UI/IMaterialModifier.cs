namespace Qpnt.Engine;

/// <summary>
/// A component that changes the material its object's graphic draws with (masks add a stencil
/// state). The engine asks again only after the graphic's material was marked dirty.
/// </summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
