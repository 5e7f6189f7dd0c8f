using System.Runtime.CompilerServices;

namespace Qpnt.Engine.Tests.Fixtures;

/// <summary>Files kept beside this source file (fonts), found from the source tree so no copy step is needed.</summary>
public static class FixtureFiles
{
    public static string Path(string name) => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Here())!, name);

    private static string Here([CallerFilePath] string path = "") => path;

    private static Font? _dejaVu;

    /// <summary>DejaVu Sans 2.37 as bundled with the tests (its metrics are what the expectations assume).</summary>
    public static Font DejaVuSans => _dejaVu ??= Font.FromFile(Path("DejaVuSans.ttf"));

    public const string CjkFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
}
