using System.Collections;
using System.Diagnostics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Still images (JPEG, PNG) decoded by the engine on the thread pool, with a bound on the wait:
/// should a damaged file still make the decoder spin, a download ends with an error instead of
/// holding its caller (or the frame) for good.
/// </summary>
internal static class StillImage
{
    /// <summary>How long a decode may take before the request gives up on it.</summary>
    public static TimeSpan Bound { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A routine that calls <paramref name="done"/> once with the texture, or with null and why.</summary>
    public static IEnumerator Decode(byte[] bytes, string name, Action<Texture2D?, string?> done)
    {
        var clock = Stopwatch.StartNew();
        var bound = Bound;
        var decode = Task.Run(() => Texture2D.FromEncoded(bytes, name));
        yield return new WaitUntil(() => decode.IsCompleted || clock.Elapsed > bound);
        if (decode.IsCompletedSuccessfully) done(decode.GetAwaiter().GetResult(), null); // completed: no wait
        else if (!decode.IsCompleted) done(null, $"Image '{name}' was not decoded within {bound.TotalSeconds:0.#} s.");
        else done(null, decode.Exception?.InnerException?.Message ?? $"Image '{name}' could not be decoded.");
    }
}
