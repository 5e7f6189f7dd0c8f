using Qpnt.Bundler;
using Qpnt.Engine.Raylib.Tests.Support;
using Xunit.Abstractions;

namespace Qpnt.Shell.Tests.Audio;

/// <summary>
/// Effects from "sound.ab" heard through the real output path (the Raylib platform's audio
/// device) on a paced PulseAudio null sink, recorded and measured with sox. The playing runs in
/// a child process, so that a native fault of the sound library cannot take the test host down.
/// </summary>
public sealed class HeardAudioTests(ITestOutputHelper output)
{
    private const double ToneHz = 880, ToneSeconds = 0.5;

    [Fact]
    public void A_played_effect_is_heard_and_a_stopped_or_switched_off_one_is_silent()
    {
        using var sink = new PulseSink();
        var ab = Path.Combine(sink.Dir, "game", "ab");
        BuildSoundBundle(sink.Dir, ab);
        (string Played, string Stopped, string Off) heard;
        try
        {
            heard = Hear(sink, ab, "first");
        }
        catch (AudioChildCrashed crash)
        {
            // Once only: a second crash fails the test with its own report.
            output.WriteLine("The audio child crashed; trying once more. " + crash.Message);
            heard = Hear(sink, ab, "second");
        }

        var stat = PulseSink.Stat(heard.Played);
        Assert.InRange(stat["Rough frequency"], ToneHz * 0.95, ToneHz * 1.05);
        Assert.InRange(stat["Maximum amplitude"], 0.3, 1.0);
        Assert.InRange(PulseSink.SoundingSeconds(heard.Played), ToneSeconds - 0.05, ToneSeconds + 0.05);
        Assert.Equal(0, PulseSink.SoundingSeconds(heard.Stopped));
        Assert.Equal(0, PulseSink.SoundingSeconds(heard.Off));
    }

    /// <summary>
    /// Eleven effects in one frame, before any clip has loaded: the first loops for 1 s on the
    /// first source, the eleventh takes that source again and loops for 3 s. The first request's
    /// clip arrives after the eleventh call; its 1 s stop must not cut the eleventh short.
    /// </summary>
    [Fact]
    public void A_source_taken_again_while_its_clip_loads_keeps_the_newer_effects_time()
    {
        using var sink = new PulseSink();
        var ab = Path.Combine(sink.Dir, "game", "ab");
        BuildSoundBundle(sink.Dir, ab);
        (string Between, string After) heard;
        try
        {
            heard = HearRotation(sink, ab, "first");
        }
        catch (AudioChildCrashed crash)
        {
            output.WriteLine("The audio child crashed; trying once more. " + crash.Message);
            heard = HearRotation(sink, ab, "second");
        }
        // Between the 1 s and the 3 s mark the eleventh's loop sounds all through the 0.8 s run;
        // after 3 s its own stop has silenced it.
        Assert.InRange(PulseSink.SoundingSeconds(heard.Between), 0.75, 1.5);
        Assert.Equal(0, PulseSink.SoundingSeconds(heard.After));
    }

    private static (string Between, string After) HearRotation(PulseSink sink, string ab, string attempt)
    {
        using var child = AudioChildProcess.Start(sink, ab);
        child.Do("play loop 1 true");
        for (var i = 0; i < 9; i++) child.Do("play tone 0 true");
        child.Do("play loop 3 true");
        child.Do("await loop");
        child.Do("run 1.6");
        var between = sink.Record(attempt + "-between", () => child.Do("run 0.8"));
        child.Do("run 1.6"); // the scheduler's clock may lag the wall clock while the first frames load
        var after = sink.Record(attempt + "-after", () => child.Do("run 0.5"));
        return (between, after);
    }

    private static (string Played, string Stopped, string Off) Hear(PulseSink sink, string ab, string attempt)
    {
        using var child = AudioChildProcess.Start(sink, ab);
        var played = sink.Record(attempt + "-played", () =>
        {
            child.Do("play tone 0 true");
            child.Do("await tone");
            child.Do("run 1.2");
        });

        child.Do("play tone 10 true"); // looping for 10 s
        child.Do("await tone");
        child.Do("run 0.3");
        child.Do("stop tone");
        child.Do("run 0.3"); // what the device had buffered before the stop drains
        var stopped = sink.Record(attempt + "-stopped", () => child.Do("run 0.6"));

        child.Do("effects off");
        var off = sink.Record(attempt + "-off", () =>
        {
            child.Do("play tone 0 true");
            child.Do("run 0.8");
        });
        return (played, stopped, off);
    }

    private static void BuildSoundBundle(string dir, string outDir)
    {
        var src = Path.Combine(dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sound"));
        File.WriteAllBytes(Path.Combine(src, "sound", "tone.wav"), Tone());
        File.WriteAllBytes(Path.Combine(src, "sound", "loop.wav"), Tone());
        var errors = new StringWriter();
        Assert.True(BundleBuilder.Build(src, outDir, "1", TextWriter.Null, errors) == 0, "bundle build failed: " + errors);
    }

    /// <summary>Half a second of 880 Hz as 16-bit mono PCM at 22.05 kHz, half of full scale.</summary>
    internal static byte[] Tone(int rate = 22050) => Wav.Sine(ToneHz, ToneSeconds, rate, amplitude: 16384);
}
