/*
 * Gives the UI tests an engine with one canvas, and Add puts components under that canvas.
 * Disposing the scene disposes its engine.
 */
using System.Numerics;

namespace Qpnt.Shell.Tests.UI;

/// <summary>A headless 750×1334 screen with the scheduler and one root canvas.</summary>
internal sealed class CanvasScene : IDisposable
{
    public CanvasScene()
    {
        Engine = new ShellEngine();
        Canvas = new SceneObject("Canvas", new RectTransform()).AddComponent<Canvas>();
    }

    public ShellEngine Engine { get; }

    public Canvas Canvas { get; }

    /// <summary>
    /// The new scene object is reached again through its transform, which is parented and sized
    /// before the component is added.
    /// </summary>
    public T Add<T>(string name, float w = 600, float h = 100) where T : Component, new()
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(Canvas.RectTransform, worldPositionStays: false);
        rt.SizeDelta = new Vector2(w, h);
        return rt.SceneObject.AddComponent<T>();
    }

    public void Frames(int count = 1) => Engine.Frames(count);

    public void Dispose() => Engine.Dispose();
}
