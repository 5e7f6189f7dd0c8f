namespace Qpnt.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every loaded scene (objects kept across loads stay) and make the new one active.</summary>
    Single,
    /// <summary>Load beside the loaded scenes; the active scene stays.</summary>
    Additive,
}
