namespace Qpnt.Engine;

/// <summary>
/// Optional services a windowed platform plugs into the engine. Headless runs leave them null:
/// text still lays out, sounds are silent, the clipboard is kept in memory.
/// </summary>
public sealed class PlatformServices
{
    public IGlyphRasterizer? GlyphRasterizer { get; set; }

    public IAudioOutput? AudioOutput { get; set; }

    public IClipboard? Clipboard { get; set; }
}
