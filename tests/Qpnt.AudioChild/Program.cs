using System.Diagnostics;
using System.Globalization;
using daFramework;
using Manager;
using Qpnt.Engine;
using Qpnt.Engine.Raylib;

// Plays effects from "sound.ab" through the window's sound device, one command per line on
// standard input, each answered "ok" once done (or "error: ..."):
//   play NAME TIME REPEAT   AudioManager.PlayEffect(NAME, 1, TIME, REPEAT)
//   stop NAME               AudioManager.StopEffect(NAME)
//   effects on|off          AudioManager.SetEffect
//   await NAME              frames until an effect source has the clip NAME (its load arrived and it
//                           started), so that a slow first load does not eat into a timed run
//   run SECONDS             frames at the window's pace for that much real time
// It prints "ready" once the bundle manifest is loaded, or "silent" and exits 3 when no sound
// device opened. The sound server and display come from PULSE_SERVER and DISPLAY.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Qpnt.AudioChild AB_DIR (the folder holding sound.ab and the manifest bundle)");
    return 2;
}

EngineLog.ConsoleEnabled = false;
EngineLog.MessageLogged += e =>
{
    if (e.Level >= LogLevel.Warning) Console.Error.WriteLine($"[{e.Level}] [{e.Channel}] {e.Message}");
};
var abDir = Path.GetFullPath(args[0]);
var root = Path.GetDirectoryName(abDir)!;
using var platform = new RaylibPlatform(new RaylibPlatformOptions { Size = (160, 240), TargetFps = 60 });
if (platform.IsSilent)
{
    Console.Out.WriteLine("silent");
    return 3;
}
using var engine = new EngineRuntime(platform, EngineSettings.Defaults() with
{
    PersistentDataPath = Path.Combine(root, "persistent"),
    StreamingAssetsPath = Path.Combine(root, "streaming"),
    DataPath = root,
    ScreenWidth = platform.ScreenWidth,
    ScreenHeight = platform.ScreenHeight,
});
platform.Attach(engine);
new SceneObject("da_update").AddComponent<da_update>();
AppConst.InitPath();
AssetBundleDownloadInfo.AB_PATH = abDir + "/";
var boot = new SceneObject("boot");
var ready = false;
boot.AddComponent<ResourceManager>().InitABManifestData(() => ready = true);
RunFor(5, () => ready);
if (!ready)
{
    Console.Out.WriteLine("error: the bundle manifest did not load within 5 s");
    return 4;
}
boot.AddComponent<AudioManager>();
Console.Out.WriteLine("ready");

while (Console.In.ReadLine() is { } line)
{
    var word = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
    switch (word)
    {
        case ["play", var name, var time, var repeat]:
            AudioManager.PlayEffect(name, 1, float.Parse(time, CultureInfo.InvariantCulture), bool.Parse(repeat));
            break;
        case ["stop", var name]:
            AudioManager.StopEffect(name);
            break;
        case ["effects", "on" or "off"]:
            AudioManager.SetEffect(word[1] == "on");
            break;
        case ["await", var name]:
            RunFor(10, () => AudioManager.as_effect.Any(e => e.Clip?.Name == name));
            if (!AudioManager.as_effect.Any(e => e.Clip?.Name == name))
            {
                Console.Out.WriteLine($"error: no effect source got the clip '{name}' within 10 s");
                continue;
            }
            break;
        case ["run", var seconds]:
            RunFor(double.Parse(seconds, CultureInfo.InvariantCulture));
            break;
        default:
            Console.Out.WriteLine($"error: unknown command '{line}'");
            continue;
    }
    Console.Out.WriteLine("ok");
}
return 0;

// Frames at the platform's own pace for a span of real time, or until the condition holds.
void RunFor(double seconds, Func<bool>? until = null)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds && until?.Invoke() != true) engine.RunFrame();
}
