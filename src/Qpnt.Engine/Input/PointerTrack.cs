/*
 * Folds one pointer's samples into per-frame state: BeginFrame resets the flags and delta, Apply
 * then takes each sample in order, and Cancel comes last.
 */
using System.Numerics;

namespace Qpnt.Engine;

/// <summary>What <see cref="Input"/> reports for one pointer in the current frame.</summary>
internal sealed class PointerTrack
{
    private Vector2 _frameStart;

    public PointerTrack(int id, Vector2 position)
    {
        Id = id;
        Position = position;
        // Keeps a new pointer's first delta at zero unless later samples in that frame move it.
        _frameStart = position;
    }

    public int Id { get; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; private set; }

    public Vector2 FrameDelta => Position - _frameStart;

    public bool Pressed { get; private set; }

    public bool DownThisFrame { get; private set; }

    public bool UpThisFrame { get; private set; }

    public bool Canceled { get; private set; }

    /// <summary>A touch that ended: dropped at the next frame.</summary>
    public bool Gone => Id != 0 && !Pressed && (UpThisFrame || Canceled);

    public void BeginFrame()
    {
        _frameStart = Position;
        DownThisFrame = false;
        UpThisFrame = false;
        Canceled = false;
    }

    public void Apply(PointerSample s)
    {
        Position = s.Position;
        // Compares with the previous Pressed, so it must run before the assignment below; a press
        // and release within one frame leave both flags set.
        if (s.Pressed && !Pressed) DownThisFrame = true;
        if (!s.Pressed && Pressed) UpThisFrame = true;
        Pressed = s.Pressed;
    }

    public void Cancel()
    {
        // A pointer already released by this frame's samples keeps UpThisFrame and is not marked
        // canceled.
        if (!Pressed) return;
        Pressed = false;
        Canceled = true;
    }
}
