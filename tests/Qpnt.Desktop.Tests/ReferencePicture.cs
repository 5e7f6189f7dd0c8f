using System.Runtime.CompilerServices;
using StbImageSharp;

namespace Qpnt.Desktop.Tests;

/// <summary>
/// Compares a window picture with NAME.png in the References/ folder beside the calling test's
/// source file. Software rendering differs a little between Mesa versions at edges, so a channel
/// may be off by <c>tolerance</c> and a small share of pixels by more. On a mismatch the picture
/// is kept in the test output's Actual/ folder; QPNT_UPDATE_REFERENCES=1 writes it as the new
/// reference instead (look at it before keeping it).
/// </summary>
internal static class ReferencePicture
{
    public static void AssertMatches(string actualPath, string name, int tolerance = 16, double outliers = 0.003,
        [CallerFilePath] string caller = "")
    {
        var reference = Path.Combine(Path.GetDirectoryName(caller)!, "References", $"{name}.png");
        if (Environment.GetEnvironmentVariable("QPNT_UPDATE_REFERENCES") == "1")
        {
            File.Copy(actualPath, reference, overwrite: true);
            return;
        }
        Assert.True(File.Exists(reference), $"No reference picture {reference}; make one with QPNT_UPDATE_REFERENCES=1.");
        var expected = Load(reference);
        var actual = Load(actualPath);

        string? failure = null;
        if ((expected.Width, expected.Height) != (actual.Width, actual.Height))
        {
            failure = $"size {actual.Width}x{actual.Height}, reference {expected.Width}x{expected.Height}";
        }
        else
        {
            var (bad, worst, first) = (0, 0, -1);
            for (var i = 0; i < expected.Data.Length; i += 4)
            {
                var diff = 0;
                for (var c = 0; c < 4; c++) diff = Math.Max(diff, Math.Abs(expected.Data[i + c] - actual.Data[i + c]));
                if (diff <= tolerance) continue;
                if (bad++ == 0) first = i / 4;
                worst = Math.Max(worst, diff);
            }
            if (bad > outliers * expected.Width * expected.Height)
                failure = $"{bad} pixels differ by more than {tolerance} (worst {worst}, first at {first % expected.Width},{first / expected.Width} from the top left)";
        }
        if (failure is null) return;
        var keep = Path.Combine(AppContext.BaseDirectory, "Actual");
        Directory.CreateDirectory(keep);
        var kept = Path.Combine(keep, $"{name}.png");
        File.Copy(actualPath, kept, overwrite: true);
        Assert.Fail($"Picture '{name}' does not match its reference: {failure}. Actual picture: {kept}");
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
}
