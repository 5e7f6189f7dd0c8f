namespace Qpnt.Engine;

/// <summary>Where a canvas is drawn: over the screen, or in front of a camera.</summary>
public enum CanvasRenderMode
{
    /// <summary>Drawn over everything; world space is screen pixels (origin bottom-left).</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of <see cref="Canvas.WorldCamera"/> so that it fills its view.</summary>
    ScreenSpaceCamera,
}
