namespace Qpnt.Engine;

/// <summary>The kind of device the game runs on; game code may adapt its controls to it.</summary>
public enum DeviceType
{
    /// <summary>Not reported by the embedding program.</summary>
    Unknown,
    /// <summary>A phone or tablet, held in the hand and driven by touch.</summary>
    Handheld,
    /// <summary>A games console, driven by a controller.</summary>
    Console,
    /// <summary>A desktop or laptop computer with keyboard and mouse.</summary>
    Desktop,
}
