namespace Qpnt.Engine;

/// <summary>
/// Optional services a windowed platform plugs into the engine. Headless runs leave them null:
/// text still lays out, sounds are silent, the clipboard is kept in memory.
/// </summary>
public sealed class PlatformServices
{
    /// <summary>Draws glyphs for text; null lays text out without pixels.</summary>
    public IGlyphRasterizer? GlyphRasterizer { get; set; }

    /// <summary>The sound device; null keeps every sound silent.</summary>
    public IAudioOutput? AudioOutput { get; set; }

    /// <summary>The system clipboard; null keeps <see cref="Qpnt.Engine.Clipboard.Text"/> in memory.</summary>
    public IClipboard? Clipboard { get; set; }
}
