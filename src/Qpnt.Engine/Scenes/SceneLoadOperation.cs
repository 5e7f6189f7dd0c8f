namespace Qpnt.Engine;

/// <summary>
/// An asynchronous scene load. It reaches progress 0.9 in the frame after the request; the scene
/// then activates in that frame's activation phase, or, while <see cref="AllowSceneActivation"/>
/// is false, waits at 0.9 until it is set.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(SceneDefinition definition, LoadSceneMode mode, long requestFrame)
    {
        Definition = definition;
        Mode = mode;
        RequestFrame = requestFrame;
    }

    /// <summary>While false the load stops at progress 0.9; the scene appears in the frame it is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene, once activated.</summary>
    public Scene? Scene { get; internal set; }

    internal SceneDefinition Definition { get; }

    internal LoadSceneMode Mode { get; }

    internal long RequestFrame { get; }

    internal void MarkReady() => Progress = 0.9f;
}
