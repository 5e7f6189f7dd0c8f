using System.Collections;
using Qpnt.Engine;

namespace Manager;

/// <summary>Reads a text from a web, "file://" or packaged-asset address, as a routine under the game manager.</summary>
public static class DownLoadManager
{
    /// <summary>
    /// Calls <paramref name="result"/> once with the error (null on success) and the text received.
    /// An HTTP error status counts as an error, so an error page is never taken for the text.
    /// </summary>
    public static void loadTXT(string url, Action<string?, string?> result)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(result);
        Util.StartCoroutine(Load(url, 0, result));
    }

    /// <summary>As <see cref="loadTXT(string, Action{string?, string?})"/>, failing once the answer is larger than <paramref name="maxBytes"/>.</summary>
    internal static void loadTXT(string url, long maxBytes, Action<string?, string?> result) => Util.StartCoroutine(Load(url, maxBytes, result));

    private static IEnumerator Load(string url, long maxBytes, Action<string?, string?> result)
    {
        var request = maxBytes > 0 ? WebRequest.Get(url, maxBytes) : WebRequest.Get(url);
        yield return request;
        if (!request.Succeeded)
        {
            Loger.Error(string.Format("TXT下载失败({0}): {1}", request.Error, url));
            result(request.Error ?? "error", request.Text);
            yield break;
        }
        result(null, request.Text);
    }
}
