using Qpnt.Bundler;
using Qpnt.Desktop.Running.Watch;
using Qpnt.Desktop.Tests.Watch;

namespace Qpnt.Desktop.Tests.Update;

/// <summary>
/// A game installed as GAME/ab (version 1, code 1), its version 2 with changed code and word
/// published and served by nginx, and then the player's way: `qpnt update` and a plain
/// `qpnt run GAME`, or the game's own update and its restart on the start scene; and the same
/// check for the runs that name their packaged set otherwise: a stdio host, --editor, --watch.
/// </summary>
public sealed class UpdateReachesThePlayerTests : IDisposable
{
    private const long ServerVersion = 3;

    // The game updates itself when TINY_UPDATE is set, then starts over on the start scene.
    private const string SelfUpdate = """
                if (Environment.GetEnvironmentVariable("TINY_UPDATE") is { } hot && !Started)
                {
                    Started = true;
                    VersionManager.hot_url = hot;
                    GameManager.TEST = false;
                    VersionManager.LoadLocalConf(() => VersionManager.OnServerVersion(null, "3", report =>
                    {
                        if (report is { Count: 1 }) { Loger.Debug("[tiny] updated"); SceneManager.LoadScene("Entrance"); }
                        else if (report is not { Count: 2 }) Loger.Debug("[tiny] no update");
                    }));
                }
        """;

    private readonly TinyGameSource _source = new();
    private readonly NginxServer _nginx;

    public UpdateReachesThePlayerTests()
    {
        _source.Edit(_source.CodeFile, c => c
            .Replace("private static readonly byte[] Level", "private static bool Started;\n    private static readonly byte[] Level", StringComparison.Ordinal)
            .Replace("Level[0] = 1;", "Level[0] = 1;\n" + SelfUpdate, StringComparison.Ordinal));
        Build(code: 1, word: "apple", "1", GameDir);
        var next = Path.Combine(_source.Root, "v2");
        Build(code: 2, word: "pear", "2", next);
        Assert.Equal(0, UpdatePublisher.Publish(Path.Combine(next, "ab"), ServerRoot, ServerVersion, test: false, TextWriter.Null));
        _nginx = NginxServer.Serve(ServerRoot, Path.Combine(_source.Root, "nginx"));
    }

    private string GameDir => Path.Combine(_source.Root, "game");

    private string ServerRoot => Path.Combine(_source.Root, "server");

    public void Dispose()
    {
        _nginx.Dispose();
        _source.Dispose();
    }

    [Fact]
    public void After_qpnt_update_a_plain_run_of_the_game_runs_the_new_code_with_the_new_bundles()
    {
        var before = Run();
        Assert.Contains(TinyGameSource.Started(1, "apple"), before.Output);

        var update = QpntProcess.Run(null, "update", _source.DataDir, "--game", GameDir, "--server", _nginx.Url, "--server-version", ServerVersion.ToString());
        Assert.True(update.ExitCode == 0, update.Output + update.Error);
        Assert.Contains("update: finished, server version 3 in force", update.Output);

        var after = Run();
        Assert.True(after.ExitCode == 0, after.Output + after.Error);
        Assert.Contains(TinyGameSource.Started(2, "pear"), after.Output);
        Assert.DoesNotContain(TinyGameSource.Started(1, "apple"), after.Output);
    }

    [Fact]
    public void A_stdio_hosts_gameinit_names_the_packaged_set_and_the_newer_updated_set_runs()
    {
        var update = QpntProcess.Run(null, "update", _source.DataDir, "--game", GameDir, "--server", _nginx.Url, "--server-version", ServerVersion.ToString());
        Assert.True(update.ExitCode == 0, update.Output + update.Error);

        using var qpnt = ChildProcess.Qpnt("run", "--headless", "--host", "stdio", "--data", _source.DataDir);
        qpnt.WaitForOutput(l => l.Contains("\"native\"", StringComparison.Ordinal));
        qpnt.WriteLine("""{"key":"playerprefs","method":"init"}""");
        qpnt.WriteLine(System.Text.Json.JsonSerializer.Serialize(new { key = "gamemgr", method = "gameinit", path = GameDir }));
        qpnt.WaitForOutput(l => l.Contains(TinyGameSource.Started(2, "pear"), StringComparison.Ordinal), error: true);
        qpnt.CloseInput();
        Assert.Equal(0, qpnt.WaitForExit());
    }

    [Fact]
    public void The_games_own_update_restarts_it_on_the_new_code_and_the_next_run_keeps_it()
    {
        var env = new Dictionary<string, string> { ["TINY_UPDATE"] = _nginx.Url + "Hot/" };
        using (var game = new ChildProcess(Path.Combine(AppContext.BaseDirectory, "qpnt.dll"), env, "run", GameDir, "--headless", "--data", _source.DataDir))
        {
            game.WaitForOutput(l => l.Contains(TinyGameSource.Started(1, "apple"), StringComparison.Ordinal));
            game.WaitForOutput(l => l.Contains("[tiny] updated", StringComparison.Ordinal));
            game.WaitForOutput(l => l.Contains(TinyGameSource.Started(2, "pear"), StringComparison.Ordinal));
            game.Kill();
        }

        var next = Run();
        Assert.Contains(TinyGameSource.Started(2, "pear"), next.Output);
    }

    [Fact]
    public void An_updated_set_older_than_the_installed_game_is_dropped_and_the_installed_code_runs()
    {
        Assert.Equal(0, QpntProcess.Run(null, "update", _source.DataDir, "--game", GameDir, "--server", _nginx.Url, "--server-version", "3").ExitCode);
        // The player installs a newer release of the game over the old one.
        Build(code: 4, word: "plum", "9", GameDir);

        var r = Run();
        Assert.Contains(TinyGameSource.Started(4, "plum"), r.Output);
        Assert.False(File.Exists(Path.Combine(_source.DataDir, "qpnt", "ab", "files.txt")));
    }

    [Fact]
    public void Another_games_update_in_a_shared_data_folder_is_neither_used_nor_deleted()
    {
        Assert.Equal(0, QpntProcess.Run(null, "update", _source.DataDir, "--game", GameDir, "--server", _nginx.Url, "--server-version", "3").ExitCode);
        var other = Path.Combine(_source.Root, "other");
        Build(code: 7, word: "fig", "1", other);

        var r = Run(other);
        Assert.Contains(TinyGameSource.Started(7, "fig"), r.Output);
        Assert.Single(r.Output.Split('\n'), l => l.Contains("belong to " + GameDir + "/ab/", StringComparison.Ordinal));
        Assert.Contains(TinyGameSource.Started(2, "pear"), Run().Output);
    }

    /// <summary>
    /// --editor names no game: its packaged set is QPNT_STREAMING_DIR/ANDROID/ab, installed here as
    /// the same version 1 as GAME/ab, and --data its data folder. The update is installed for
    /// that set (no --game) or for GAME; <paramref name="reinstalled"/> installs a newer release
    /// (a new version line) of the editor's packaged set over it afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, null, 2, "pear", true)] // the newer update runs
    [InlineData(false, "9", 1, "apple", false)] // an update older than the packaged set is dropped
    [InlineData(true, null, 1, "apple", true)] // another game's update: neither used nor deleted
    public void An_editor_run_puts_the_newer_of_its_packaged_set_and_its_own_update_in_force(bool updateOfGame, string? reinstalled, int code, string word, bool kept)
    {
        var streaming = Path.Combine(_source.Root, "streaming");
        var env = new Dictionary<string, string> { ["QPNT_STREAMING_DIR"] = streaming };
        Build(code: 1, word: "apple", "1", Path.Combine(streaming, "ANDROID"));
        string[] game = updateOfGame ? ["--game", GameDir] : [];
        var update = QpntProcess.Run(env, ["update", _source.DataDir, .. game, "--server", _nginx.Url, "--server-version", ServerVersion.ToString()]);
        Assert.True(update.ExitCode == 0, update.Output + update.Error);
        if (reinstalled is not null) Build(code: 1, word: "apple", reinstalled, Path.Combine(streaming, "ANDROID"));
        var updated = Path.Combine(_source.DataDir, "qpnt", "ab");
        var before = Snapshot(updated);

        var r = QpntProcess.Run(env, "run", "--editor", "--headless", "--frames", "400", "--fps", "1000", "--data", _source.DataDir);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains(TinyGameSource.Started(code, word), r.Output);
        Assert.Single(r.Output.Split('\n'), l => l.Contains(TinyGameSource.StartLine, StringComparison.Ordinal));
        Assert.Equal(updateOfGame ? 1 : 0, r.Output.Split('\n').Count(l => l.Contains("belong to " + GameDir + "/ab/", StringComparison.Ordinal)));
        if (kept) Assert.Equal(before, Snapshot(updated));
        else Assert.DoesNotContain(Snapshot(updated).Keys, f => f == "files.txt" || f.EndsWith(".ab", StringComparison.Ordinal));
    }

    /// <summary>
    /// --watch SRC builds SRC into DATA/watch/game and runs it from there: that is its packaged set,
    /// its version line the build's UTC time stamp, and DATA (its own data folder) holds the updated
    /// set. The update is installed for that folder against an earlier build of it, with a time
    /// stamp <paramref name="days"/> from now, before the watch builds code 5 with "kiwi".
    /// </summary>
    [Theory]
    [InlineData(1, 2, "pear", true)] // an update newer than the build runs
    [InlineData(-1, 5, "kiwi", false)] // an older one is dropped: the fresh build runs
    public void A_watch_puts_the_newer_of_its_build_and_its_data_folders_update_in_force(int days, int code, string word, bool kept)
    {
        var built = Path.Combine(_source.DataDir, "watch", "game");
        Build(code: 1, word: "apple", "1", built);
        var version = DateTime.UtcNow.AddDays(days).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var next = Path.Combine(_source.Root, "v-stamped");
        Build(code: 2, word: "pear", version, next);
        Assert.Equal(0, UpdatePublisher.Publish(Path.Combine(next, "ab"), ServerRoot, ServerVersion + 1, test: false, TextWriter.Null));
        var update = QpntProcess.Run(null, "update", _source.DataDir, "--game", built, "--server", _nginx.Url, "--server-version", (ServerVersion + 1).ToString());
        Assert.True(update.ExitCode == 0, update.Output + update.Error);
        _source.SetCode(5);
        _source.SetWord("kiwi");

        using var qpnt = ChildProcess.Qpnt("run", "--watch", _source.SourceDir, "--headless", "--data", _source.DataDir);
        var started = qpnt.WaitForOutput(l => l.Contains(TinyGameSource.StartLine, StringComparison.Ordinal));

        Assert.Contains(TinyGameSource.Started(code, word), started);
        var updated = Snapshot(Path.Combine(_source.DataDir, "qpnt", "ab")).Keys;
        Assert.Equal(kept, updated.Any(f => f == "files.txt" || f.EndsWith(".ab", StringComparison.Ordinal)));
        // An update that outranks the build says so, or the developer's edits would seem to do nothing.
        const string outranks = "is newer than this build";
        if (kept) Assert.Contains(outranks + " (version ", qpnt.WaitForOutput(l => l.Contains(outranks, StringComparison.Ordinal), error: true));
        else Assert.DoesNotContain(qpnt.Error, l => l.Contains(outranks, StringComparison.Ordinal));
    }

    private static Dictionary<string, string> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    private QpntProcess.Result Run(string? game = null) =>
        QpntProcess.Run(null, "run", game ?? GameDir, "--headless", "--frames", "400", "--fps", "1000", "--data", _source.DataDir);

    // A dotnet build takes seconds: each code is built once for all the tests.
    private static readonly Dictionary<int, byte[]> Dlls = new();

    private byte[] Compiled(int code)
    {
        lock (Dlls)
        {
            if (Dlls.TryGetValue(code, out var bytes)) return bytes;
            _source.SetCode(code);
            Assert.Null(WatchSource.Resolve(_source.SourceDir, out var source));
            var errors = new List<string>();
            var dll = new GameBuilder(source!, Path.Combine(_source.Root, "work-" + code)).BuildCode(errors);
            Assert.True(dll is not null, string.Join('\n', errors));
            return Dlls[code] = File.ReadAllBytes(dll);
        }
    }

    /// <summary>The tiny game's code and bundles, built with <paramref name="version"/> into <paramref name="gameDir"/>/ab.</summary>
    private void Build(int code, string word, string version, string gameDir)
    {
        _source.SetWord(word);
        var stage = Path.Combine(_source.Root, "stage-" + code);
        // A code may be built again, with another word or version.
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        Directory.CreateDirectory(Path.Combine(stage, "words"));
        File.Copy(_source.WordFile, Path.Combine(stage, "words", "word.txt"));
        Directory.CreateDirectory(Path.Combine(stage, "code"));
        File.WriteAllBytes(Path.Combine(stage, "code", "HotFixProject.bytes"), Compiled(code));
        if (Directory.Exists(Path.Combine(gameDir, "ab"))) Directory.Delete(Path.Combine(gameDir, "ab"), recursive: true);
        var problems = new StringWriter();
        Assert.True(BundleBuilder.Build(stage, Path.Combine(gameDir, "ab"), version, TextWriter.Null, problems) == 0, problems.ToString());
    }
}
