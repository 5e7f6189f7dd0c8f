using System.Collections;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// The frame-spread GIF decoder: the streaming decoder run as a routine that turns one image
/// block into a texture per engine frame, so a long animation never stalls a frame. Bytes it
/// cannot read as a GIF are decoded as a still image (JPEG or PNG) shown for 1.0 s.
/// </summary>
public static class GifFrameDecoder
{
    /// <summary>
    /// A routine (run it under a component) that calls <paramref name="done"/> once with the
    /// frames and their display times in seconds, or with null when the bytes are neither a GIF
    /// nor a still image (the error is logged).
    /// </summary>
    public static IEnumerator Decode(byte[] bytes, Action<List<KeyValuePair<Texture2D?, float>>?> done)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(done);
        var frames = new List<KeyValuePair<Texture2D?, float>>();
        var decoder = Open(bytes, out var error);
        var overBudget = error is not null && bytes.Length >= 10 && IsOverBudget(bytes);
        try
        {
            // One image per step, decoded on the pool so no frame waits for a large one.
            while (decoder is not null && error is null)
            {
                var step = Task.Run(() => (More: Step(decoder, frames, out var e, out var budget), Error: e, Budget: budget));
                yield return new WaitUntil(() => step.IsCompleted);
                if (!step.IsCompletedSuccessfully)
                {
                    error = step.Exception?.InnerException?.Message ?? "The GIF could not be decoded.";
                    break;
                }
                var (more, stepError, stepBudget) = step.GetAwaiter().GetResult(); // completed: no wait
                error = stepError;
                overBudget = stepBudget;
                if (!more) break;
            }
        }
        finally
        {
            decoder?.Dispose();
        }
        if (error is null)
        {
            done(frames);
            yield break;
        }
        if (overBudget)
        {
            // Readable but too large: its first frame as a still would be a wrong answer.
            EngineLog.Error(error, "shell");
            done(null);
            yield break;
        }
        Loger.Warning("GIF could not be read (" + error + "); decoding it as a still image.");
        Texture2D? still = null;
        yield return StillImage.Decode(bytes, "image", (t, e) => (still, error) = (t, e));
        if (still is null) EngineLog.Error(error ?? "The image could not be decoded.", "shell");
        done(still is null ? null : new() { new(still, 1.0f) });
    }

    private static GifDecoder? Open(byte[] bytes, out string? error)
    {
        try
        {
            error = null;
            return new GifDecoder(bytes);
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads up to and including the next image; false when the file is done or broke.</summary>
    private static bool Step(GifDecoder decoder, List<KeyValuePair<Texture2D?, float>> frames, out string? error, out bool overBudget)
    {
        error = null;
        overBudget = false;
        try
        {
            while (decoder.HasMoreData)
            {
                switch (decoder.NextToken())
                {
                    case GifToken.Image:
                        ImageBudget.Check(decoder.Width, decoder.Height, frames.Count + 1, "The GIF animation");
                        frames.Add(new(FrameTextures.FromTopDown(decoder.Frame, decoder.Width, decoder.Height, "gif"), decoder.DisplayTime));
                        return true;
                    case GifToken.Comment:
                        EngineLog.Info(decoder.Comment, "shell");
                        break;
                }
            }
            return false;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            overBudget = ImageBudget.IsRefusal(e);
            return false;
        }
    }

    // A GIF whose screen alone is over the budget fails at open.
    private static bool IsOverBudget(byte[] bytes)
    {
        try
        {
            using var _ = new GifDecoder(bytes);
            return false;
        }
        catch (InvalidDataException e)
        {
            return ImageBudget.IsRefusal(e);
        }
    }
}
