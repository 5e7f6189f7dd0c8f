/*
 * Runs the download routines that the public request methods start. Each one goes through Fetch
 * first, where null bytes mean a failure that is already logged, and then picks a decoder. Nested
 * routines pass results back through callbacks that fill locals, so a local is read only after the
 * yield that runs its routine. Heavy decoding goes to the thread pool, while the caller's callback
 * is made from the routine itself or from GifFrameDecoder.
 */
using System.Collections;
using daFramework;
using Qpnt.Engine;

namespace Manager;

public sealed partial class TextureManage
{
    private static void LogLoadError(string error, string url) =>
        EngineLog.Error("File load error.\n" + error + "\npath: " + url, "shell");

    private static void LogFailure(Exception e) => EngineLog.Error(e.Message + "\n" + e.StackTrace, "shell");

    /// <summary>Logs a decode's failure and gives none: a damaged image or one over the pixel budget.</summary>
    private static T? Failed<T>(Exception e, T? _) where T : class
    {
        // Unreadable or over-budget input needs only its message; other exceptions also get their
        // stack trace. The second parameter exists so that T can be inferred from the caller's
        // result.
        if (e is InvalidDataException) EngineLog.Error(e.Message, "shell");
        else LogFailure(e);
        return null;
    }

    /// <summary>Fetches the bytes; on failure logs the load error line and leaves null.</summary>
    private static IEnumerator Fetch(string url, Action<byte[]?> done)
    {
        var request = WebRequest.Get(url);
        yield return request;
        if (request.Succeeded)
        {
            // An empty body becomes an empty array, keeping null as the sign of a failed request.
            done(request.Bytes ?? Array.Empty<byte>());
            yield break;
        }
        // The + binds tighter than ??, so a null Error with status 404 logs "HTTP 404".
        LogLoadError(request.Error ?? "HTTP " + request.StatusCode, url);
        done(null);
    }

    /// <summary>The address as a texture: fetched, then decoded off the main thread so a large image never stalls a frame.</summary>
    private static IEnumerator FetchTexture(string url, Action<Texture2D?> done)
    {
        byte[]? bytes = null;
        yield return Fetch(url, b => bytes = b);
        if (bytes is null)
        {
            done(null);
            yield break;
        }
        Texture2D? texture = null;
        string? error = null;
        yield return StillImage.Decode(bytes, url, (t, e) => (texture, error) = (t, e));
        if (error is not null) LogLoadError(error, url);
        done(texture);
    }

    private static IEnumerator DownloadTexture(string url, Action<Texture2D?> data)
    {
        Texture2D? texture = null;
        yield return FetchTexture(url, t => texture = t);
        data(texture);
    }

    private static IEnumerator DownloadWebp(string url, Action<List<KeyValuePair<Texture2D, int>>?> data)
    {
        byte[]? bytes = null;
        yield return Fetch(url, b => bytes = b);
        if (bytes is null)
        {
            data(null);
            yield break;
        }
        List<KeyValuePair<Texture2D, int>>? frames = null;
        // A refusal for the pixel budget arrives as null without an exception, already logged;
        // Failed handles only thrown errors.
        yield return OffMainThread.Run(() => TransitionWebpOrNone(bytes), (f, e) => frames = e is null ? f : Failed(e, f));
        data(frames);
    }

    private static IEnumerator DownloadGif(string url, Action<List<KeyValuePair<Texture2D?, float>>?> data)
    {
        byte[]? bytes = null;
        yield return Fetch(url, b => bytes = b);
        if (bytes is null)
        {
            data(null);
            yield break;
        }
        // The decoder calls data itself on every outcome, so calling it here too would answer
        // twice.
        yield return GifFrameDecoder.Decode(bytes, data);
    }

    private static IEnumerator DownloadList(string url, Action<List<KeyValuePair<Texture2D?, float>>?> action)
    {
        byte[]? bytes = null;
        yield return Fetch(url, b => bytes = b);
        if (bytes is null)
        {
            action(null);
            yield break;
        }
        // Bytes 0x47 0x49 are 71 and 73, giving "7173", which selects the gif case.
        var code = ImageCode(bytes);
        var list = new List<KeyValuePair<Texture2D?, float>>();
        switch (CheckImgType(code))
        {
            case imagetype.jpg:
            case imagetype.png:
                Texture2D? texture = null;
                yield return FetchTexture(url, t => texture = t);
                list.Add(new(texture, 1.0f));
                break;
            case imagetype.gif:
            case imagetype.webp:
                // A GIF the decoder cannot read, or an image over the pixel budget, ends the request with none, after its error.
                var gif = CheckImgType(code) == imagetype.gif;
                List<KeyValuePair<Texture2D?, float>>? decoded = null;
                // Null comes by two ways: LoadGifData throws and Failed logs it, while
                // LoadWebpOrNone logs a budget refusal and returns null.
                yield return OffMainThread.Run(() => gif ? LoadGifData(bytes) : LoadWebpOrNone(bytes), (f, e) => decoded = e is null ? f : Failed(e, f));
                if (decoded is null)
                {
                    action(null);
                    yield break;
                }
                list = decoded;
                break;
            default:
                EngineLog.Info("其他类型的code:" + code + "\nurl:" + url, "shell");
                // BMP ("6677") and codes of short bodies ("") land here too. The decoder tries
                // GIF, then a still, and calls action itself, hence the exit before the shared
                // call below.
                yield return GifFrameDecoder.Decode(bytes, action);
                yield break;
        }
        action(list);
    }
}
