namespace Qpnt.Engine;

/// <summary>
/// Hit-test settings of a canvas that sorts on its own (a root, or one overriding sorting), for
/// everything it draws. A canvas without one is hit-tested and also hits graphics turned away
/// from the viewer; a disabled raycaster takes its canvas out of hit testing.
/// </summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    /// <summary>Skip graphics rotated to face away from the viewer (not those mirrored by a negative scale).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;
}
