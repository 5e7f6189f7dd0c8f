namespace Qpnt.Engine;

/// <summary>The kind of device the game runs on; game code may adapt its controls to it.</summary>
public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}
