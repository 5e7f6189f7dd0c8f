using Qpnt.Engine;
using System.Runtime.InteropServices;

namespace daFramework;

/// <summary>
/// One open libwebp animation decoder over a private native copy of the bytes (the library reads
/// them for the decoder's whole life). Frames come in order as RGBA canvases, rows from the top,
/// each with its end timestamp in milliseconds.
/// </summary>
public sealed class WebPAnimDecoder : IDisposable
{
    private IntPtr _decoder;
    private IntPtr _bytes;

    private WebPAnimDecoder(IntPtr decoder, IntPtr bytes, WebPAnimNative.AnimInfo info)
    {
        _decoder = decoder;
        _bytes = bytes;
        Width = checked((int)info.CanvasWidth);
        Height = checked((int)info.CanvasHeight);
        FrameCount = checked((int)info.FrameCount);
    }

    /// <summary>The canvas width in pixels, the same for every frame.</summary>
    public int Width { get; }

    /// <summary>The canvas height in pixels, the same for every frame.</summary>
    public int Height { get; }

    /// <summary>The number of frames in the animation, as the file states it.</summary>
    public int FrameCount { get; }

    /// <summary>
    /// Opens a decoder, or returns null when the bytes are not a WebP image libwebp can read.
    /// Throws <see cref="InvalidDataException"/> when the canvas, or all its frames together, are
    /// over the pixel budget (<see cref="ImageBudget"/>); nothing of the image is decoded then.
    /// </summary>
    public static WebPAnimDecoder? Open(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!WebPCanvas.TryRead(data, out var declaredWidth, out var declaredHeight)) return null;
        ImageBudget.Check(declaredWidth, declaredHeight, 1, "The WebP canvas");
        var options = default(WebPAnimNative.Options);
        if (WebPAnimNative.OptionsInit(ref options, WebPAnimNative.DemuxAbiVersion) == 0)
            throw new InvalidOperationException($"libwebpdemux refused ABI version 0x{WebPAnimNative.DemuxAbiVersion:X4}.");
        options.ColorMode = WebPAnimNative.ModeRgba;
        var bytes = Marshal.AllocHGlobal(data.Length);
        Marshal.Copy(data, 0, bytes, data.Length);
        var webp = new WebPAnimNative.WebPData { Bytes = bytes, Size = (UIntPtr)data.Length };
        var decoder = WebPAnimNative.New(ref webp, ref options, WebPAnimNative.DemuxAbiVersion);
        if (decoder == IntPtr.Zero || WebPAnimNative.GetInfo(decoder, out var info) == 0
            || info.CanvasWidth == 0 || info.CanvasHeight == 0 || (long)info.CanvasWidth * info.CanvasHeight > (long)declaredWidth * declaredHeight)
        {
            if (decoder != IntPtr.Zero) WebPAnimNative.Delete(decoder);
            Marshal.FreeHGlobal(bytes);
            return null;
        }
        try
        {
            ImageBudget.Check(info.CanvasWidth, info.CanvasHeight, info.FrameCount, "The WebP animation");
        }
        catch
        {
            WebPAnimNative.Delete(decoder);
            Marshal.FreeHGlobal(bytes);
            throw;
        }
        return new WebPAnimDecoder(decoder, bytes, info);
    }

    /// <summary>
    /// Copies the next frame into <paramref name="rgba"/> (Width × Height × 4 bytes) and gives its
    /// end timestamp; false when no frame is left or the frame's data is damaged.
    /// </summary>
    public bool Next(byte[] rgba, out int timestamp)
    {
        ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
        var size = Width * Height * 4;
        if (rgba.Length < size) throw new ArgumentException($"A frame needs {size} bytes; the buffer holds {rgba.Length}.", nameof(rgba));
        if (WebPAnimNative.GetNext(_decoder, out var buffer, out timestamp) == 0 || buffer == IntPtr.Zero) return false;
        Marshal.Copy(buffer, rgba, 0, size);
        return true;
    }

    /// <summary>Starts again at the first frame.</summary>
    public void Reset()
    {
        ObjectDisposedException.ThrowIf(_decoder == IntPtr.Zero, this);
        WebPAnimNative.Reset(_decoder);
    }

    /// <summary>Frees the native decoder and its copy of the bytes; safe to call twice. Later reads throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        if (_decoder != IntPtr.Zero) WebPAnimNative.Delete(_decoder);
        if (_bytes != IntPtr.Zero) Marshal.FreeHGlobal(_bytes);
        _decoder = IntPtr.Zero;
        _bytes = IntPtr.Zero;
    }
}
