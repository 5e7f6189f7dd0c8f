using System.Runtime.InteropServices;

namespace daFramework;

/// <summary>
/// libwebp's animation decoder in Debian's libwebpdemux2 (1.2.4). The header's
/// <c>WebPAnimDecoderOptionsInit</c> and <c>WebPAnimDecoderNew</c> are inline wrappers over the
/// version-checked "Internal" entry points, so those are what is imported, with the ABI version
/// of the installed <c>webp/demux.h</c>.
/// </summary>
internal static class WebPAnimNative
{
    private const string Library = "libwebpdemux.so.2";

    /// <summary>WEBP_DEMUX_ABI_VERSION of libwebp 1.2.4's demux.h.</summary>
    public const int DemuxAbiVersion = 0x0107;

    /// <summary>MODE_RGBA of WEBP_CSP_MODE.</summary>
    public const int ModeRgba = 1;

    [StructLayout(LayoutKind.Sequential)]
    public struct WebPData
    {
        public IntPtr Bytes;
        public UIntPtr Size;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Options
    {
        public int ColorMode;
        public int UseThreads;
        // uint32_t padding[7]
        public uint P0, P1, P2, P3, P4, P5, P6;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct AnimInfo
    {
        public uint CanvasWidth;
        public uint CanvasHeight;
        public uint LoopCount;
        public uint BackgroundColor;
        public uint FrameCount;
        // uint32_t pad[4]
        public uint P0, P1, P2, P3;
    }

    [DllImport(Library, EntryPoint = "WebPAnimDecoderOptionsInitInternal")]
    public static extern int OptionsInit(ref Options options, int abiVersion);

    [DllImport(Library, EntryPoint = "WebPAnimDecoderNewInternal")]
    public static extern IntPtr New(ref WebPData data, ref Options options, int abiVersion);

    [DllImport(Library, EntryPoint = "WebPAnimDecoderGetInfo")]
    public static extern int GetInfo(IntPtr decoder, out AnimInfo info);

    [DllImport(Library, EntryPoint = "WebPAnimDecoderGetNext")]
    public static extern int GetNext(IntPtr decoder, out IntPtr buffer, out int timestamp);

    [DllImport(Library, EntryPoint = "WebPAnimDecoderReset")]
    public static extern void Reset(IntPtr decoder);

    [DllImport(Library, EntryPoint = "WebPAnimDecoderDelete")]
    public static extern void Delete(IntPtr decoder);
}
