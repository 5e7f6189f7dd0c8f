using System.Collections;
using Qpnt.Engine;

namespace Manager;

public sealed partial class ResourceManager
{
    /// <summary>Fetches an address (web, file:// or packaged) as text; null after an error, which is logged.</summary>
    /// <param name="url">An http(s):// or file:// address, or a path in the packaged content.</param>
    /// <param name="func">Gets the text, or null.</param>
    public void LoadWebText(string url, Action<string?> func)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(func);
        StartRoutine(WebText(url, func));
    }

    /// <summary>
    /// Fetches an image and calls back with a sprite covering all of it, pivot at the centre,
    /// named after the address; null after an error, which is logged.
    /// </summary>
    /// <param name="url">An http(s):// or file:// address of an image.</param>
    /// <param name="func">Gets the sprite, or null.</param>
    public void LoadWebSprite(string url, Action<Sprite?> func)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(func);
        StartRoutine(WebSprite(url, func));
    }

    private static IEnumerator WebText(string url, Action<string?> func)
    {
        var request = WebRequest.Get(url);
        yield return request;
        if (request.Error is null)
        {
            func(request.Text);
            yield break;
        }
        Loger.Error("Resource.load_web_text error:" + request.Error + "\n" + url);
        func(null);
    }

    private static IEnumerator WebSprite(string url, Action<Sprite?> func)
    {
        var request = WebRequest.Get(url);
        yield return request;
        var error = request.Error;
        Sprite? sprite = null;
        if (error is null)
        {
            // Decoding a large image would stall the frame, so it runs on the thread pool.
            var bytes = request.Bytes ?? Array.Empty<byte>();
            var decode = Task.Run(() => Texture2D.FromEncoded(bytes, url));
            yield return new WaitUntil(() => decode.IsCompleted);
            if (decode.IsCompletedSuccessfully) sprite = Sprite.FromTexture(decode.GetAwaiter().GetResult(), url); // done: no wait
            else error = decode.Exception?.InnerException?.Message ?? "the image could not be decoded";
        }
        if (error is not null) Loger.Error("Resource.LoadWeb_Sprite error:" + error + "\n" + url);
        func(sprite);
    }
}
