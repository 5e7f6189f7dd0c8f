using System.Runtime.CompilerServices;

namespace Qpnt.Engine.Raylib.Tests.Support;

/// <summary>
/// Compares a picture with a reference PNG under References/. Software rendering differs a
/// little between Mesa versions at edges, so each channel may be off by <c>tolerance</c> and a
/// few pixels (<c>outliers</c>, a fraction) may be off by more. On a mismatch the actual picture
/// is kept in the test output's Actual/ folder. QPNT_UPDATE_REFERENCES=1 writes the picture into
/// the source tree as the new reference instead (look at it before keeping it).
/// </summary>
public static class References
{
    public static void AssertMatches(Picture actual, string name, int tolerance = 12, double outliers = 0.002)
    {
        if (Environment.GetEnvironmentVariable("QPNT_UPDATE_REFERENCES") == "1")
        {
            File.Copy(actual.Path, Path.Combine(SourceFolder(), $"{name}.png"), overwrite: true);
            return;
        }
        var referencePath = Path.Combine(AppContext.BaseDirectory, "References", $"{name}.png");
        Assert.True(File.Exists(referencePath), $"No reference picture {referencePath}; make one with QPNT_UPDATE_REFERENCES=1.");
        var expected = Picture.Load(referencePath);

        string? failure = null;
        if (expected.Width != actual.Width || expected.Height != actual.Height)
        {
            failure = $"size {actual.Width}x{actual.Height}, reference {expected.Width}x{expected.Height}";
        }
        else
        {
            var bad = 0;
            var worst = 0;
            (int X, int Y) first = (-1, -1);
            for (var i = 0; i < expected.Rgba.Length; i += 4)
            {
                var diff = 0;
                for (var c = 0; c < 4; c++) diff = Math.Max(diff, Math.Abs(expected.Rgba[i + c] - actual.Rgba[i + c]));
                if (diff <= tolerance) continue;
                if (bad++ == 0) first = (i / 4 % expected.Width, i / 4 / expected.Width);
                worst = Math.Max(worst, diff);
            }
            if (bad > outliers * expected.Width * expected.Height)
                failure = $"{bad} pixels differ by more than {tolerance} (worst {worst}, first at {first.X},{first.Y}: " +
                          $"expected {expected[first.X, first.Y]}, got {actual[first.X, first.Y]})";
        }
        if (failure is null) return;
        var keep = Path.Combine(AppContext.BaseDirectory, "Actual");
        Directory.CreateDirectory(keep);
        var kept = Path.Combine(keep, $"{name}.png");
        File.Copy(actual.Path, kept, overwrite: true);
        Assert.Fail($"Picture '{name}' does not match its reference: {failure}. Actual picture: {kept}");
    }

    private static string SourceFolder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(here))!, "References");
}
