/*
 * Checks sound output through the window fixture's platform and through an output made without a
 * device. A machine may have no sound device, so the tests that use the window read IsSilent and
 * expect the matching result in either case. The silent output is built with openDevice false, so
 * its test does not depend on the machine.
 */
using Qpnt.Engine.Raylib.Tests.Support;

namespace Qpnt.Engine.Raylib.Tests.Audio;

[Collection(WindowCollection.Name)]
public sealed class AudioOutputTests(WindowFixture window)
{
    private static readonly AudioClip Beep = new("beep", Wav.Sine(440, 0.25), AudioFormat.Wav);

    [Fact]
    public void Opening_the_sound_device_either_works_or_costs_exactly_one_warning()
    {
        // The device is opened with the fixture's window, before a test runs, so its warning is
        // looked for in the startup log and not in a test's own log.
        var audio = window.StartupLog.Where(e => e.Channel == "audio").ToArray();
        if (window.Platform.IsSilent)
        {
            var line = Assert.Single(audio);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("runs silent", line.Message);
        }
        else
        {
            Assert.Empty(audio);
        }
        Assert.DoesNotContain(window.StartupLog, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Audio_sources_play_through_the_window_or_silently_without_a_device()
    {
        using var engine = new WindowEngine(window);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = Beep;
        source.Play();
        source.PlayOneShot(Beep, 0.5f);
        engine.Runtime.RunFrame();

        // On a silent platform a source does not count as playing even right after Play, so the
        // expected value is the opposite of IsSilent.
        Assert.Equal(!window.Platform.IsSilent, source.IsPlaying);
        source.Loop = true;
        source.Play();
        engine.Runtime.RunFrame();
        Assert.Equal(!window.Platform.IsSilent, source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.DoesNotContain(engine.Log, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_silent_output_accepts_every_call_and_plays_nothing()
    {
        using var output = new RaylibAudioOutput(openDevice: false);
        Assert.True(output.IsSilent);
        // -1 means that no voice was started. The calls below pass it back in, since code that
        // keeps the result of Play may do the same, and they must accept it without throwing.
        Assert.Equal(-1, output.Play(Beep, 1f, loop: false));
        Assert.Equal(-1, output.Play(Beep, 1f, loop: true));
        output.SetVolume(-1, 0.5f);
        output.Stop(-1);
        output.Update();
        Assert.False(output.IsPlaying(-1));
        Assert.Equal(0, output.Voices);
    }

    [Fact]
    public void A_clip_that_does_not_decode_stays_silent_with_a_warning_from_a_real_device()
    {
        using var engine = new WindowEngine(window);
        // Starts with the letters RIFF like a real WAV, but the eight bytes hold neither a format
        // nor samples.
        var broken = new AudioClip("broken", [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0], AudioFormat.Wav);
        Assert.Equal(-1, window.Platform.AudioOutput.Play(broken, 1f, false));
        Assert.Equal(-1, window.Platform.AudioOutput.Play(broken, 1f, true));
        // Without a device nothing is decoded at all, so there is nothing to warn about.
        var warnings = engine.Log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'broken'"));
        // The failure is reported for each Play call, not once per clip: one warning for the plain
        // call and one for the looped call.
        Assert.Equal(window.Platform.IsSilent ? 0 : 2, warnings);
    }
}
