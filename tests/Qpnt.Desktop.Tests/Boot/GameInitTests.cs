/*
 * Runs the entrance scene in a headless engine, sends it one JSON message as the host would, and
 * checks the bundle root and the kept message some frames later. The bundle root, the game data
 * and the editor flag are static, so the constructor sets them anew for each case. The shared
 * engine collection keeps these tests from running at the same time as others in it.
 */
using Manager;
using Qpnt.Desktop.Hosting;
using Qpnt.Desktop.Running;
using Qpnt.Engine;

namespace Qpnt.Desktop.Tests.Boot;

/// <summary>The start scene's answer to the host's "gamemgr"/"top" messages: where the bundles are looked for.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameInitTests : IDisposable
{
    /// <summary>
    /// No message below leads to this path, so finding it afterwards shows that the root was left
    /// alone.
    /// </summary>
    private const string Before = "/before/ab/";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "qpnt-desktop-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineRuntime _engine;
    private readonly SilentHost _host = new();

    public GameInitTests()
    {
        _engine = new EngineRuntime(new HeadlessPlatform(1f / 60), EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(_root, "data"),
            StreamingAssetsPath = Path.Combine(_root, "streaming"),
        });
        NativeBridge.Install(_host);
        GameEntrance.EditorRun = false;
        var names = new EntranceNames();
        EntranceScene.Register(names);
        SceneManager.LoadScene(EntranceScene.SceneName);
        _engine.RunFrame();
        // Set after the scene's first frame, so that nothing the start-up wrote to these statics
        // can pass for an effect of the message.
        AssetBundleDownloadInfo.AB_PATH = Before;
        GameManager.GameData = null;
    }

    public void Dispose()
    {
        _engine.Dispose();
        NativeBridge.Uninstall(_host);
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The second value is the expected root. Before and null both expect an unchanged path; they
    /// differ in that null also expects the message not to be kept.
    /// </summary>
    public static TheoryData<string, string?> Messages => new()
    {
        // "path" wins over "game".
        { """{"key":"gamemgr","method":"gameinit","path":"/games/a","game":"b"}""", "/games/a/ab/" },
        { """{"key":"GameMgr","method":"gameinit","game":7}""", "{streaming}/7/ab/" },
        { """{"key":"top","method":"gameinit","path":"/games/top"}""", "/games/top/ab/" },
        // Neither member: the root stays as it was, and the manifest load still starts.
        { """{"key":"gamemgr","method":"gameinit"}""", Before },
        // Another method: nothing at all happens, not even the message is kept.
        { """{"key":"gamemgr","method":"other","path":"/games/x"}""", null },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_bundle_root_follows_path_then_game(string message, string? root)
    {
        HostMessages.Send("NativeBridge", "SendToGame", message);
        for (var i = 0; i < 3; i++) _engine.RunFrame();

        // The streaming folder is new for each test, so the static cases hold a placeholder:
        // "{streaming}/7/ab/" becomes the engine's streaming path followed by "/7/ab/".
        Assert.Equal(root?.Replace("{streaming}", Application.StreamingAssetsPath) ?? Before, AssetBundleDownloadInfo.AB_PATH);
        if (root is null) Assert.Null(GameManager.GameData);
        else Assert.Equal("gameinit", GameManager.GameData!["method"].GetString());
    }

    private sealed class SilentHost : IShellHost
    {
        public void Receive(string key, string method, IReadOnlyList<KeyValuePair<string, string?>> map)
        {
        }

        public void Dispose()
        {
        }
    }
}
