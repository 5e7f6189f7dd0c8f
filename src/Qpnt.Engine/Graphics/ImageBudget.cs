namespace Qpnt.Engine;

/// <summary>
/// The pixel budget of one image decode (<see cref="InputLimits.ImagePixels"/>), checked from the
/// header before any pixel buffer is made, so a small file that declares a giant image costs nothing.
/// </summary>
public static class ImageBudget
{
    private const string RefusalMark = "qpnt.pixel-budget";

    /// <summary>True for the error <see cref="Check"/> throws: a readable image that is too large, not a damaged one.</summary>
    public static bool IsRefusal(Exception e) => e.Data.Contains(RefusalMark);

    /// <summary>Throws <see cref="InvalidDataException"/> when <paramref name="frames"/> × width × height is over the budget.</summary>
    public static void Check(long width, long height, long frames, string what)
    {
        var budget = InputLimits.Current.ImagePixels;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{what} has no pixels ({width}x{height}).");
        if (width * height > budget / Math.Max(1, frames))
        {
            var size = frames > 1 ? $"{frames} frames of {width}x{height}" : $"{width}x{height}";
            var refusal = new InvalidDataException($"{what} ({size}) is over the pixel budget of {budget} pixels.");
            refusal.Data[RefusalMark] = true;
            throw refusal;
        }
    }
}
