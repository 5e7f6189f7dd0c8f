using daFramework;
using Qpnt.Engine;

namespace Manager;

public sealed partial class TextureManage
{
    /// <summary>
    /// Decodes a whole GIF at once into (texture of the logical screen, display time in seconds)
    /// per image block, logging comment blocks. Throws <see cref="InvalidDataException"/> for a
    /// file the decoder cannot read, and for one whose screen or frames together are over the
    /// pixel budget (<see cref="ImageBudget"/>).
    /// </summary>
    public static List<KeyValuePair<Texture2D?, float>> LoadGifData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var frames = new List<KeyValuePair<Texture2D?, float>>();
        using var decoder = new GifDecoder(data);
        while (decoder.HasMoreData)
        {
            switch (decoder.NextToken())
            {
                case GifToken.Image:
                    ImageBudget.Check(decoder.Width, decoder.Height, frames.Count + 1, "The GIF animation");
                    frames.Add(new(FrameTextures.FromTopDown(decoder.Frame, decoder.Width, decoder.Height, "gif"), decoder.DisplayTime));
                    break;
                case GifToken.Comment:
                    EngineLog.Info(decoder.Comment, "shell");
                    break;
            }
        }
        return frames;
    }

    /// <summary>
    /// Decodes a WebP into (texture, display time in seconds): each frame's end timestamp minus
    /// the previous one's (1 ms before the first), never below 0. Empty for bytes that are no WebP,
    /// and, after an error line, for an animation over the pixel budget.
    /// </summary>
    public static List<KeyValuePair<Texture2D?, float>> LoadWebpTextureData(byte[] bytes) => LoadWebpOrNone(bytes) ?? new();

    /// <summary>Decodes a WebP into (texture, end timestamp in ms) as libwebp reports them. Empty for bytes that are no WebP.</summary>
    public static List<KeyValuePair<Texture2D, int>> TransitionWebpTextureData(byte[] bytes) => TransitionWebpOrNone(bytes) ?? new();

    /// <summary>As <see cref="TransitionWebpTextureData"/>, but none for an image over the pixel budget (downloads).</summary>
    internal static List<KeyValuePair<Texture2D, int>>? TransitionWebpOrNone(byte[] bytes)
    {
        var list = new List<KeyValuePair<Texture2D, int>>();
        return DecodeWebp(bytes, (texture, timestamp) => list.Add(new(texture, timestamp))) ? list : null;
    }

    /// <summary>As <see cref="LoadWebpTextureData"/>, but none for an image over the pixel budget (downloads).</summary>
    internal static List<KeyValuePair<Texture2D?, float>>? LoadWebpOrNone(byte[] bytes)
    {
        var list = new List<KeyValuePair<Texture2D?, float>>();
        var previous = 1;
        return DecodeWebp(bytes, (texture, timestamp) =>
        {
            list.Add(new(texture, Math.Max(0, timestamp - previous) / 1000f));
            previous = timestamp;
        }) ? list : null;
    }

    // False when the image was refused for the pixel budget (after its error line).
    private static bool DecodeWebp(byte[] bytes, Action<Texture2D, int> frame)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WebPAnimDecoder? opened;
        try
        {
            opened = WebPAnimDecoder.Open(bytes);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error(e.Message, "shell");
            return false;
        }
        using var decoder = opened;
        if (decoder is null) return true;
        var (w, h, n) = (decoder.Width, decoder.Height, decoder.FrameCount);
        EngineLog.Warning(string.Format("{0} {1}/{2}", n, w, h), "shell");
        var rgba = new byte[w * h * 4];
        var taken = 0;
        for (; taken < n && decoder.Next(rgba, out var timestamp); taken++)
            frame(FrameTextures.FromTopDownRgba(rgba, w, h, "webp"), timestamp);
        if (taken < n) EngineLog.Error($"WebP frame {taken + 1} of {n} could not be decoded; the list ends before it.", "shell");
        decoder.Reset();
        return true;
    }
}
