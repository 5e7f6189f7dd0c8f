namespace Qpnt.Engine;

/// <summary>The phases of one frame, in the order <see cref="EngineRuntime.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Not inside a frame.</summary>
    Idle,
    /// <summary>Host messages, then work posted to the main thread.</summary>
    Inbox,
    /// <summary>Start of behaviours enabled since the last Start phase.</summary>
    Start,
    /// <summary>Update of every enabled behaviour, in the order they started.</summary>
    Update,
    /// <summary>Routines whose waits are over.</summary>
    Routines,
    /// <summary>Objects and components destroyed during the frame go away.</summary>
    Destruction,
    /// <summary>Asynchronous scene loads that may activate do so.</summary>
    SceneActivation,
    /// <summary>The platform lays out and draws.</summary>
    Render,
    /// <summary>Routines waiting for the end of the frame.</summary>
    EndOfFrame,
}
