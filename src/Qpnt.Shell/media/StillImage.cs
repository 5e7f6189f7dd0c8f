using System.Collections;
using System.Diagnostics;
using Qpnt.Engine;

namespace daFramework;

/// <summary>
/// Still images (JPEG, PNG) decoded by the engine on the thread pool, with a bound on the wait:
/// the engine's decoder can spin forever on some damaged JPEGs, and a download must still end
/// then, with an error, instead of holding its caller (or the frame) for good.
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
        var decode = Task.Run(() =>
        {
            CheckJpegSegments(bytes, name);
            return Texture2D.FromEncoded(bytes, name);
        });
        yield return new WaitUntil(() => decode.IsCompleted || clock.Elapsed > bound);
        if (decode.IsCompletedSuccessfully) done(decode.GetAwaiter().GetResult(), null); // completed: no wait
        else if (!decode.IsCompleted) done(null, $"Image '{name}' was not decoded within {bound.TotalSeconds:0.#} s.");
        else done(null, decode.Exception?.InnerException?.Message ?? $"Image '{name}' could not be decoded.");
    }

    /// <summary>
    /// Walks a JPEG's marker segments up to the start of the scan and refuses one whose length
    /// runs past the end: the engine's decoder reads zeros past the end of such a file for ever.
    /// Other bytes pass unchecked.
    /// </summary>
    public static void CheckJpegSegments(byte[] bytes, string name)
    {
        if (bytes.Length < 2 || bytes[0] != 0xFF || bytes[1] != 0xD8) return;
        var pos = 2;
        while (true)
        {
            if (pos + 4 > bytes.Length) throw new InvalidDataException($"Image '{name}' is a JPEG truncated in its headers.");
            if (bytes[pos] != 0xFF) throw new InvalidDataException($"Image '{name}' is a JPEG without a marker at byte {pos}.");
            var marker = bytes[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }
            if (marker == 0xD9) throw new InvalidDataException($"Image '{name}' is a JPEG that ends before its image data.");
            var length = bytes[pos + 2] << 8 | bytes[pos + 3];
            if (length < 2 || pos + 2 + length > bytes.Length)
                throw new InvalidDataException($"Image '{name}' is a JPEG whose segment at byte {pos} runs past the end.");
            if (marker == 0xDA) return; // the scan: entropy-coded data follows
            pos += 2 + length;
        }
    }
}
