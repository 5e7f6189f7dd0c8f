/*
 * Spoils a fresh sample game folder, source tree or host input, runs the real program on it
 * through MeasuredRun, and judges exit code, log and peak memory. Peaks are compared with those of
 * an unspoiled run, measured once on first use and shared by the tests. Theory rows carry only a
 * label, which Spoil or HostileTrees.All turns into the actual damage. Figures are reported before
 * any verdict, so a measure-only run still yields them.
 */
using System.Text;
using System.Text.Json.Nodes;
using Qpnt.Bundler.Tests.Support;
using Qpnt.Desktop.Tests.GameRun;
using Qpnt.Engine.Tests.Hostile;

namespace Qpnt.Desktop.Tests.Hostile;

/// <summary>
/// Every class of hostile input through a real `qpnt run --headless` (or `qpnt bundle build`)
/// child: each run ends with the game running or one clear error line, never a crash or a hang,
/// and its peak memory stays within 300 MB of the sample game's own. QPNT_SOAK_SIZE makes the
/// inputs larger.
/// </summary>
public sealed class RobustnessSuite
{
    /// <summary>
    /// In KB, the unit MeasuredRun reports: 300 * 1024 = 307200 KB.
    /// </summary>
    private const long AllowanceKb = 300 * 1024;
    private const string Started = "[game] HotFixProject started";
    private static readonly long Gigabyte = 1L << 30;

    /// <summary>
    /// Lazy runs the measurement once even when several tests ask at the same time. It also keeps
    /// an exception, so a sample game that fails to start fails every test that needs this
    /// baseline.
    /// </summary>
    private static readonly Lazy<long> SampleGamePeak = new(() =>
    {
        using var game = new SampleGameFolder();
        var run = RunGame(game);
        // A run that never got the game going would give too low a peak, so the start is checked
        // before the figure is used.
        Assert.True(run.ExitCode == 0 && (run.Output + run.Error).Contains(Started), run.Transcript);
        return run.PeakKb;
    });

    /// <summary>
    /// The bundler has a baseline of its own, since a build's memory use says nothing about a game
    /// run's.
    /// </summary>
    private static readonly Lazy<long> SampleBuildPeak = new(() =>
    {
        using var game = new SampleGameFolder();
        var run = MeasuredRun.Qpnt(["bundle", "build", Path.Combine(game.Root, "src"), Path.Combine(game.Root, "out"), "--version", "1"]);
        Assert.True(run.ExitCode == 0, run.Transcript);
        return run.PeakKb;
    });

    /// <summary>
    /// The 400 frames bound the run: a load still unanswered when they run out ends with exit code
    /// 4, which the caller counts as a failure.
    /// </summary>
    private static MeasuredRun RunGame(SampleGameFolder game, IReadOnlyDictionary<string, string>? environment = null) =>
        MeasuredRun.Qpnt(["run", game.GameDir, "--headless", "--frames", "400", "--fps", "1000", "--data", game.DataDir], environment: environment);

    // Limits raised past the child's heap: the load runs out of memory on its worker and must still be answered.
    private const string OutOfMemory = "archive: code.ab of 1.5 GB with its limit raised past the heap";

    /// <summary>Rows: a label per hostile game folder; <see cref="Spoil"/> makes each.</summary>
    public static TheoryData<string> GameInputs => new()
    {
        "archive: code.ab inflates to a gigabyte",
        "archive: code.ab declares 2 GB",
        "archive: the manifest's index inflates to 256 MB",
        OutOfMemory,
        "image: art.ab's images declare 100000 x 100000",
        "image: art.ab's images are real 12000 x 12000 PNGs",
        "names: code.ab depends on ../../outside.ab",
        "names: code.ab depends on itself, art.ab and ui/menu.ab on each other",
        "special: code.ab is a FIFO",
        "special: code.ab is a folder",
        "special: code.ab is /dev/zero",
        "special: art.ab is /dev/urandom",
    };

    /// <summary>
    /// Changes the game folder in place, before the child starts. The labels must match those in
    /// GameInputs letter for letter.
    /// </summary>
    private static void Spoil(string label, SampleGameFolder game)
    {
        var ab = Path.Combine(game.GameDir, "ab");
        var code = Path.Combine(ab, "code.ab");
        var art = Path.Combine(ab, "art.ab");
        var soak = MeasuredRun.Soak;
        switch (label)
        {
            case "archive: code.ab inflates to a gigabyte":
                File.Delete(code);
                // The asset in the generated index is renamed from "a" to "HotFixProject" to match
                // the entry that follows. Replace leaves the text alone when it finds no match, so
                // this depends on the exact spacing that HostileFiles.Index writes.
                HostileFiles.Zip(code, ("index.json", HostileFiles.Index("code.ab", "text", "assets/HotFixProject.bytes").Replace("\"name\": \"a\"", "\"name\": \"HotFixProject\""), 0),
                    ("assets/HotFixProject.bytes", null, Gigabyte * soak));
                break;
            case OutOfMemory:
                File.Delete(code);
                // Not multiplied by the soak size: 3 * 2^30 / 2 = 1610612736 bytes must stay below
                // the raised limit of 2000000000 and above the child's heap limit of 0x40000000 =
                // 1073741824, or the run would not get as far as running out of memory.
                HostileFiles.Zip(code, ("index.json", HostileFiles.Index("code.ab", "text", "assets/HotFixProject.bytes").Replace("\"name\": \"a\"", "\"name\": \"HotFixProject\""), 0),
                    ("assets/HotFixProject.bytes", null, 3 * Gigabyte / 2));
                break;
            case "archive: code.ab declares 2 GB":
                HostileFiles.DeclareSize(code, "index.json", 2_000_000_000);
                break;
            case "archive: the manifest's index inflates to 256 MB":
                var manifest = Path.Combine(ab, "ab");
                File.Delete(manifest);
                HostileFiles.Zip(manifest, ("index.json", "{", (256L << 20) * soak));
                break;
            case "image: art.ab's images declare 100000 x 100000":
                // 100000 x 100000 is 10^10 pixels, more than a 32-bit integer holds, so a size
                // computed in 32 bits would wrap.
                HostileFiles.RewriteEntries(art, (name, _) => name.EndsWith(".png", StringComparison.Ordinal) ? HostileFiles.PngDeclaring(100_000, 100_000) : null);
                break;
            case "image: art.ab's images are real 12000 x 12000 PNGs":
                // Made once and used for all the PNG entries. At four bytes a pixel one such image
                // decodes to 576000000 bytes, well over the allowance.
                var big = HostileFiles.PngOfZeros(12_000, 12_000 * soak);
                HostileFiles.RewriteEntries(art, (name, _) => name.EndsWith(".png", StringComparison.Ordinal) ? big : null);
                break;
            case "names: code.ab depends on ../../outside.ab":
                // A real bundle is put outside the game's ab folder, so the case does not rest on
                // the file merely being absent.
                File.Copy(code, Path.Combine(game.Root, "outside.ab"));
                Manifest(ab, m => Bundle(m, "code.ab")["allDependencies"] = new JsonArray("../../outside.ab"));
                break;
            case "names: code.ab depends on itself, art.ab and ui/menu.ab on each other":
                // Covers both kinds of loop: a bundle that names itself, and two that name each
                // other. A walk over dependencies that does not remember where it has been would
                // not end.
                Manifest(ab, m =>
                {
                    Bundle(m, "code.ab")["allDependencies"] = new JsonArray("code.ab");
                    Bundle(m, "art.ab")["allDependencies"] = new JsonArray("ui/menu.ab", "art.ab");
                    Bundle(m, "ui/menu.ab")["allDependencies"] = new JsonArray("art.ab", "ui/menu.ab");
                });
                break;
            case "special: code.ab is a FIFO":
                File.Delete(code);
                // Opening a FIFO for reading blocks until someone opens it for writing, and here
                // nobody does, so a plain open would hang.
                BundleFifo(code);
                break;
            case "special: code.ab is a folder":
                File.Delete(code);
                Directory.CreateDirectory(code);
                break;
            case "special: code.ab is /dev/zero":
                File.Delete(code);
                // The device never reports an end of file, so reading until the end would go on
                // until memory runs out.
                File.CreateSymbolicLink(code, "/dev/zero");
                break;
            case "special: art.ab is /dev/urandom":
                File.Delete(art);
                File.CreateSymbolicLink(art, "/dev/urandom");
                break;
            // A row added to GameInputs without a case here fails instead of passing on an
            // unspoiled game.
            default:
                throw new ArgumentException(label);
        }
    }

    [Theory]
    [MemberData(nameof(GameInputs))]
    public void A_hostile_game_folder_ends_with_the_game_running_or_one_clear_error_within_bounded_memory(string label)
    {
        var baseline = SampleGamePeak.Value;
        using var game = new SampleGameFolder();
        Spoil(label, game);

        // Only this row raises the code limit; with the default one the bundle could be turned
        // down for its size before memory ran short.
        var run = RunGame(game, label == OutOfMemory ? new Dictionary<string, string> { ["QPNT_LIMIT_CODE_BYTES"] = "2000000000" } : null);
        MeasuredRun.Report("run", label, run, baseline);
        // Raised limits without the heap limit take what they were allowed: only a figure then.
        if (MeasuredRun.MeasureOnly || (label == OutOfMemory && !MeasuredRun.HeapLimited)) return;

        var log = run.Output + run.Error;
        Assert.False(run.TimedOut, $"{label}: hung\n{run.Transcript}");
        // 0: the game runs; 3: it cannot start and its cause was logged. 4 (the frames ran out before
        // either) is a load that was never answered.
        Assert.True(run.ExitCode is 0 or 3, $"{label}: crashed or never answered (exit {run.ExitCode})\n{run.Transcript}");
        Assert.DoesNotContain("Unhandled exception", log);
        // The exit code and the log must agree: 0 needs the start line, 3 needs the stated cause.
        Assert.True(run.ExitCode == 0 ? log.Contains(Started) : log.Contains("the game cannot start: "), $"{label}: neither started nor said why\n{run.Transcript}");
        Assert.True(run.PeakKb < baseline + AllowanceKb, $"{label}: peak {run.PeakKb} KB against the sample's {baseline} KB");
        // The expected refusal names the path as well, so it is cut out first; after that no log
        // line may end in the outside bundle's name.
        Assert.DoesNotContain("outside.ab" + Environment.NewLine, log.Replace("load asset:../../outside.ab refused", ""));
        // Exit code 3 would pass the checks above, but looping dependencies must not keep the game
        // from starting.
        if (label.StartsWith("names: code.ab depends on itself", StringComparison.Ordinal)) Assert.Contains(Started, log);
        if (label == OutOfMemory) Assert.Contains("it needs more memory than there is", log);
    }

    public static TheoryData<string> SourceTrees
    {
        get
        {
            var data = new TheoryData<string>();
            // Only the label goes into the row; the test looks up the matching action and expected
            // text again, which is why labels must be unique.
            foreach (var t in HostileTrees.All()) data.Add(t.Label);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SourceTrees))]
    public void A_hostile_source_tree_ends_the_bundler_with_one_error_line_within_bounded_memory(string label)
    {
        var baseline = SampleBuildPeak.Value;
        var (_, spoil, expected) = HostileTrees.All().Single(t => t.Label == label);
        using var game = new SampleGameFolder();
        var src = Path.Combine(game.Root, "src");
        MeasuredRun run;
        try
        {
            spoil(src);
            run = MeasuredRun.Qpnt(["bundle", "build", src, Path.Combine(game.Root, "out"), "--version", "1"]);
        }
        finally
        {
            // Runs even when spoiling or the build throws, and before the game folder itself is
            // disposed at the end of the method.
            HostileTrees.Remove(src);
        }
        MeasuredRun.Report("bundle", label, run, baseline);
        if (MeasuredRun.MeasureOnly) return;

        Assert.False(run.TimedOut, $"{label}: hung\n{run.Transcript}");
        Assert.Equal(1, run.ExitCode);
        // Both streams are searched, so a second error line fails the test wherever it was
        // written.
        var line = Assert.Single((run.Output + run.Error).Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains(expected, line);
        Assert.DoesNotContain("Unhandled exception", run.Error);
        Assert.True(run.PeakKb < baseline + AllowanceKb, $"{label}: peak {run.PeakKb} KB against a clean build's {baseline} KB");
    }

    /// <summary>Rows: what the over-long line is, and the bytes it holds.</summary>
    [Theory]
    [InlineData("grpc", 200)]
    [InlineData("playerprefs", 200)]
    public void An_over_long_host_line_is_skipped_and_the_game_still_starts_within_bounded_memory(string key, int megabytes)
    {
        var baseline = SampleGamePeak.Value;
        using var game = new SampleGameFolder();
        var gameinit = $$"""{"key":"gamemgr","method":"gameinit","path":"{{game.GameDir}}"}""";
        // MeasuredRun leaves the input open when it is given a writer, so the frame count bounds
        // this run: 3000 frames at 200 a second are 15 seconds, in which the long line and the
        // gameinit must get through.
        var run = MeasuredRun.Qpnt(["run", "--headless", "--host", "stdio", "--frames", "3000", "--fps", "200", "--data", game.DataDir], input =>
        {
            // A process's input writer flushes on every write by default; turned off here, which
            // makes the Flush at the end necessary for the gameinit to arrive.
            input.AutoFlush = false;
            // The key comes first so that it can still be named when the rest is skipped. The
            // space after the last quote keeps it apart from the raw string's closing quotes; msg
            // just begins with a space.
            input.Write($$"""{"key":"{{key}}","method":"{{(key == "grpc" ? "/pkg.S/M" : "init")}}","msg":" """);
            // One block of 2^20 ASCII characters is written over and over, so the test never holds
            // the whole line: 200 blocks are 209715200 bytes.
            var block = new string('A', 1 << 20);
            for (var i = 0; i < megabytes * MeasuredRun.Soak; i++) input.Write(block);
            input.Write("\"}\n");
            input.Write(gameinit + "\n");
            input.Flush();
        });
        MeasuredRun.Report("stdio", key + " line of " + megabytes * MeasuredRun.Soak + " MB", run, baseline);
        if (MeasuredRun.MeasureOnly) return;

        Assert.False(run.TimedOut, run.Transcript);
        // 67108864 is 64 * 2^20, about a third of the line sent at soak size 1.
        Assert.Contains("over the limit of 67108864; it was skipped (key \"" + key + "\"", run.Error);
        Assert.Contains(Started, run.Error);
        Assert.True(run.PeakKb < baseline + AllowanceKb, $"peak {run.PeakKb} KB against the sample's {baseline} KB");
    }

    private static void Manifest(string ab, Action<JsonObject> change)
    {
        // The manifest is the bundle called ab inside the folder ab. Its JSON entry is parsed,
        // changed and written back; null is returned for the other entries.
        HostileFiles.RewriteEntries(Path.Combine(ab, "ab"), (name, bytes) =>
        {
            if (!name.EndsWith("AssetBundleManifest.json", StringComparison.Ordinal)) return null;
            var m = JsonNode.Parse(bytes)!.AsObject();
            change(m);
            return Encoding.UTF8.GetBytes(m.ToJsonString());
        });
    }

    /// <summary>
    /// Returns the node inside the manifest, not a copy, so assigning to it edits the manifest.
    /// Single throws when the name is missing or there twice, so a renamed sample bundle cannot go
    /// unnoticed.
    /// </summary>
    private static JsonObject Bundle(JsonObject manifest, string name) =>
        manifest["bundles"]!.AsArray().Select(b => b!.AsObject()).Single(b => (string?)b["name"] == name);

    private static void BundleFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        // The FIFO has to exist before the game is started on the folder.
        p.WaitForExit();
    }
}
