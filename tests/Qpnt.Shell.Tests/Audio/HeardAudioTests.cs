using System.Buffers.Binary;
using System.Diagnostics;
using daFramework;
using Manager;
using Qpnt.Bundler;
using Qpnt.Engine.Raylib;

namespace Qpnt.Shell.Tests.Audio;

/// <summary>
/// Effects from "sound.ab" heard through the real output path (the Raylib platform's audio
/// device) on a paced PulseAudio null sink, recorded and measured with sox.
/// </summary>
public sealed class HeardAudioTests
{
    private const double ToneHz = 880, ToneSeconds = 0.5;

    [HeardAudioFact]
    public void A_played_effect_is_heard_and_a_stopped_or_switched_off_one_is_silent()
    {
        using var sink = new PulseSink();
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Size = (160, 240), TargetFps = 60 });
        Assert.False(platform.IsSilent, "the sound device did not open on the PulseAudio sink");
        var root = Path.Combine(sink.Dir, "game");
        EngineLog.ConsoleEnabled = false;
        AudioManager.isEffect = AudioManager.isMusic = true;
        using var engine = new EngineRuntime(platform, EngineSettings.Defaults() with
        {
            PersistentDataPath = Path.Combine(root, "persistent"),
            StreamingAssetsPath = Path.Combine(root, "streaming"),
            DataPath = root,
            ScreenWidth = platform.ScreenWidth,
            ScreenHeight = platform.ScreenHeight,
        });
        try
        {
            platform.Attach(engine);
            new SceneObject("da_update").AddComponent<da_update>();
            AssetBundleDownloadInfo.AB_PATH = "";
            AppConst.InitPath();
            BuildSoundBundle(sink.Dir, AppConst.StreamingAssetsABPath!);
            var boot = new SceneObject("boot");
            var resources = boot.AddComponent<ResourceManager>();
            var ready = false;
            resources.InitABManifestData(() => ready = true);
            RunFor(engine, 5, () => ready);
            boot.AddComponent<AudioManager>();

            var heard = sink.Record("played", () =>
            {
                AudioManager.PlayEffect("tone", 1, 0, true);
                RunFor(engine, 1.2);
            });
            var stat = PulseSink.Stat(heard);
            Assert.InRange(stat["Rough frequency"], ToneHz * 0.95, ToneHz * 1.05);
            Assert.InRange(stat["Maximum amplitude"], 0.3, 1.0);
            Assert.InRange(PulseSink.SoundingSeconds(heard), ToneSeconds - 0.05, ToneSeconds + 0.05);

            AudioManager.PlayEffect("tone", 1, 10, true); // looping for 10 s
            RunFor(engine, 0.3);
            AudioManager.StopEffect("tone");
            RunFor(engine, 0.3); // what the device had buffered before the stop drains
            var stopped = sink.Record("stopped", () => RunFor(engine, 0.6));
            Assert.Equal(0, PulseSink.SoundingSeconds(stopped));

            AudioManager.SetEffect(false);
            var off = sink.Record("off", () =>
            {
                AudioManager.PlayEffect("tone", 1, 0, true);
                RunFor(engine, 0.8);
            });
            Assert.Equal(0, PulseSink.SoundingSeconds(off));
        }
        finally
        {
            AudioManager.isEffect = AudioManager.isMusic = true;
            EngineLog.ConsoleEnabled = true;
        }
    }

    // Frames at the platform's own pace for a span of real time, or until the condition holds.
    private static void RunFor(EngineRuntime engine, double seconds, Func<bool>? until = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && until?.Invoke() != true) engine.RunFrame();
        if (until is not null) Assert.True(until(), $"not done within {seconds} s");
    }

    private static void BuildSoundBundle(string dir, string outDir)
    {
        var src = Path.Combine(dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sound"));
        File.WriteAllBytes(Path.Combine(src, "sound", "tone.wav"), Tone());
        var errors = new StringWriter();
        Assert.True(BundleBuilder.Build(src, outDir.TrimEnd('/'), "1", TextWriter.Null, errors) == 0, "bundle build failed: " + errors);
    }

    // 16-bit mono PCM at 22.05 kHz, half of full scale.
    private static byte[] Tone(int rate = 22050)
    {
        var samples = (int)(rate * ToneSeconds);
        var bytes = new byte[44 + samples * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        for (var i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(Math.Sin(2 * Math.PI * ToneHz * i / rate) * 16384));
        return bytes;
    }
}
