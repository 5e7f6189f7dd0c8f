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
        Util.StartCoroutine(Load(url, null, result));
    }

    /// <summary>As <see cref="loadTXT(string, Action{string?, string?})"/>, under the bound and the tries of <paramref name="options"/>.</summary>
    internal static void loadTXT(string url, DownloadOptions options, Action<string?, string?> result) => Util.StartCoroutine(Load(url, options, result));

    private static IEnumerator Load(string url, DownloadOptions? options, Action<string?, string?> result)
    {
        var request = options is null ? WebRequest.Get(url) : WebRequest.Get(url, options);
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
