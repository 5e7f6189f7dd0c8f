using System.Text;
using Manager;
using Qpnt.Bundler;

namespace Qpnt.Shell.Tests.Assets;

/// <summary>
/// A headless shell engine whose packaged bundle root holds real bundles made by the bundler:
/// ui/main.ab ← common.ab and extra.ab; scene/battle.ab ← common.ab; code.ab and sound.ab alone.
/// It records the shell's log lines and the test's callbacks in one trace, in the order they came.
/// </summary>
public sealed class BundleGame : IDisposable
{
    public static readonly byte[] CodeBytes = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();

    private readonly object _gate = new();
    private readonly List<string> _trace = new();

    public BundleGame()
    {
        Engine = new ShellEngine();
        try
        {
            AssetBundleDownloadInfo.AB_PATH = "";
            AppConst.InitPath();
            Engine.ClearLog(); // InitPath reports its roots at error level
            Packaged = AppConst.StreamingAssetsABPath!;
            Build(Packaged);
        }
        catch
        {
            Engine.Dispose();
            throw;
        }
        EngineLog.MessageLogged += OnLog;
    }

    public ShellEngine Engine { get; }

    /// <summary>The packaged bundle root, ending in "/".</summary>
    public string Packaged { get; }

    public string[] Trace
    {
        get
        {
            lock (_gate) return _trace.ToArray();
        }
    }

    public void Add(string what)
    {
        lock (_gate) _trace.Add(what);
    }

    public void ClearTrace()
    {
        lock (_gate) _trace.Clear();
    }

    /// <summary>Adds the resource manager on a boot object, as the boot does.</summary>
    public ResourceManager Manager() => new SceneObject("boot").AddComponent<ResourceManager>();

    /// <summary>Loads the manifest through the manager and waits for it.</summary>
    public ResourceManager InitializedManager()
    {
        var rm = Manager();
        var done = false;
        rm.InitABManifestData(() => done = true);
        RunUntil(() => done);
        ClearTrace();
        return rm;
    }

    /// <summary>Runs frames until the condition holds; fails, with the trace, if it never does.</summary>
    public void RunUntil(Func<bool> condition) => Engine.FramesUntil(condition, "the bundle work", () => "trace:\n" + string.Join("\n", Trace));

    /// <summary>
    /// Runs at least <paramref name="frames"/> frames; frames during which a bundle or asset load is
    /// still under way do not count, so a slow machine waits for the loads instead of failing.
    /// </summary>
    public void Settle(int frames = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var counted = 0; counted < frames;)
        {
            var busy = AssetBundle.LoadsInFlight > 0 || MainThread.Pending > 0;
            Engine.Frames();
            Thread.Sleep(1);
            if (!busy || clock.Elapsed > TimeSpan.FromSeconds(20)) counted++;
        }
    }

    /// <summary>Builds the fixture's bundles into <paramref name="outDir"/>.</summary>
    public void Build(string outDir)
    {
        var src = Path.Combine(Engine.Root, "src-" + Guid.NewGuid().ToString("N"));
        Write(src, "common/icons.png", Png(16, 8));
        Write(src, "common/icons.atlas.json", """{ "sprites": [ { "name": "ok", "rect": [0, 0, 8, 8] }, { "name": "cancel", "rect": [8, 0, 8, 8] } ] }""");
        Write(src, "common/bg.png", Png(4, 2));
        Write(src, "extra/notes.txt", "notes");
        Write(src, "ui/main/Panel.template.json", """{ "name": "Panel", "children": [ { "name": "Body" } ] }""");
        Write(src, "ui/main/bundle.json", """{ "dependencies": ["common", "extra"] }""");
        Write(src, "scene/Battle/Battle.scene.json", """{ "roots": [ { "name": "Arena" } ] }""");
        Write(src, "scene/Battle/bundle.json", """{ "dependencies": ["common"] }""");
        Write(src, "code/HotFixProject.bytes", CodeBytes);
        Write(src, "sound/click.wav", Wav());
        outDir = outDir.TrimEnd('/');
        Directory.CreateDirectory(Path.GetDirectoryName(outDir)!);
        var errors = new StringWriter();
        var code = BundleBuilder.Build(src, outDir, "7", TextWriter.Null, errors);
        Assert.True(code == 0, "bundle build failed: " + errors);
    }

    /// <summary>Writes a bundle source file under <paramref name="src"/>, making its folders.</summary>
    internal static void Write(string src, string path, string text) => Write(src, path, Encoding.UTF8.GetBytes(text));

    internal static void Write(string src, string path, byte[] bytes)
    {
        var full = Path.Combine(src, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    // Lines of the shell's channel; a root path is shown as "<ab>/" and the engine's reasons are left out.
    private void OnLog(LogEntry e)
    {
        if (e.Channel != "shell") return;
        var tag = e.Level switch { LogLevel.Warning => "W:", LogLevel.Error => "E:", _ => "D:" };
        if (tag == "D:" && !e.Message.StartsWith("load asset:", StringComparison.Ordinal) && !e.Message.StartsWith("resource init", StringComparison.Ordinal)
            && !e.Message.StartsWith("=====", StringComparison.Ordinal)) return;
        Add(tag + e.Message.Replace(Packaged, "<ab>/"));
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        AssetBundleDownloadInfo.AB_PATH = "";
        Engine.Dispose();
    }

    /// <summary>A minimal WAV header followed by silence.</summary>
    private static byte[] Wav()
    {
        var b = new byte[64];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        BitConverter.GetBytes(56).CopyTo(b, 4);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        return b;
    }

    /// <summary>An opaque white RGBA PNG.</summary>
    public static byte[] Png(int width, int height) =>
        Qpnt.Bundler.Tests.Support.Png.Make(width, height, static (_, _) => new Color32(255, 255, 255, 255));
}
