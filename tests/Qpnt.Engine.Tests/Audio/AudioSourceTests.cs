/*
 * Checks how an AudioSource turns its properties and calls into calls on an audio output. Make
 * builds an engine, plugs a RecordingAudioOutput into its services and adds a source to a new
 * scene object. Each test then drives the source and compares the output's journal, in which
 * voices are numbered from 0 in the order they were started. Nothing ends a voice by itself here:
 * a test calls Finish to play the part of a sound that ran out.
 */
using Qpnt.Engine.Tests.Support;

namespace Qpnt.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private static readonly AudioClip Music = new("music", [1, 2, 3], AudioFormat.Ogg);
    private static readonly AudioClip Click = new("click", [4, 5, 6], AudioFormat.Wav);

    /// <summary>
    /// The caller owns the returned engine, so the tests hold it in a using variable to dispose it
    /// at their end.
    /// </summary>
    private static (TestEngine Engine, RecordingAudioOutput Output, AudioSource Source) Make()
    {
        var engine = new TestEngine();
        var output = new RecordingAudioOutput();
        engine.Runtime.Services.AudioOutput = output;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        return (engine, output, source);
    }

    [Fact]
    public void Play_starts_the_clip_with_the_sources_volume_and_loop_and_replaces_the_previous_play()
    {
        var (engine, output, source) = Make();
        using var _ = engine;
        source.Clip = Music;
        source.Volume = 0.5f;
        source.Loop = true;

        source.Play();
        Assert.True(source.IsPlaying);
        source.Play();

        // The second Play stops voice 0 before it starts voice 1, so finishing voice 1 is enough
        // to end IsPlaying.
        Assert.Equal(["Play music 0.5 loop -> 0", "Stop 0", "Play music 0.5 loop -> 1"], output.Calls);
        output.Finish(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_scale_the_volume_follow_volume_changes_and_stop_with_the_source()
    {
        var (engine, output, source) = Make();
        using var _ = engine;
        source.Clip = Music;
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(Click, 0.5f);
        source.PlayOneShot(Click);

        // A change of mute or volume is sent to all three voices. Muting sends 0, and unmuting
        // restores source volume times the shot's own scale, so voice 1 returns to 0.8 × 0.5 =
        // 0.4.
        source.Mute = true;
        source.Mute = false;
        source.Volume = 2f; // clamped to 1
        source.Stop();

        Assert.Equal(
        [
            "Play music 0.8 once -> 0", "Play click 0.4 once -> 1", "Play click 0.8 once -> 2",
            "Volume 0 0", "Volume 1 0", "Volume 2 0",
            "Volume 0 0.8", "Volume 1 0.4", "Volume 2 0.8",
            "Volume 0 1", "Volume 1 0.5", "Volume 2 1",
            "Stop 0", "Stop 1", "Stop 2",
        ], output.Calls);
        Assert.Equal(1f, source.Volume);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_are_fire_and_forget_and_finished_ones_are_not_stopped_again()
    {
        var (engine, output, source) = Make();
        using var _ = engine;
        source.PlayOneShot(Click);
        // IsPlaying follows the voice started by Play, so a one-shot that is still sounding leaves
        // it false.
        Assert.False(source.IsPlaying);
        // Voice 0 has ended by itself, so the later Stop may reach voice 1 only.
        output.Finish(0);
        source.PlayOneShot(Click);
        source.Stop();
        Assert.Equal(["Play click 1 once -> 0", "Play click 1 once -> 1", "Stop 1"], output.Calls);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Sounds_stop_when_the_source_stops_taking_part(string how)
    {
        var (engine, output, source) = Make();
        using var _ = engine;
        source.Clip = Music;
        source.Play();
        source.PlayOneShot(Click);
        // Disabling and deactivating silence the source at once. Destroy is carried out later,
        // within a frame, so that case runs one before the journal is read.
        switch (how)
        {
            case "disable": source.Enabled = false; break;
            case "deactivate": source.SceneObject.SetActive(false); break;
            default: EngineObject.Destroy(source.SceneObject); engine.Frames(); break;
        }
        Assert.Equal(["Play music 1 once -> 0", "Play click 1 once -> 1", "Stop 0", "Stop 1"], output.Calls);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_whenever_the_source_becomes_enabled()
    {
        var (engine, output, source) = Make();
        using var _ = engine;
        // The source is switched off while it is set up, so that enabling it is what starts the
        // clip; Play is not called.
        source.Enabled = false;
        source.Clip = Music;
        source.PlayOnAwake = true;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(["Play music 1 once -> 0"], output.Calls);
    }

    [Fact]
    public void Without_an_output_every_call_works_silently_and_nothing_counts_as_playing()
    {
        using var engine = new TestEngine();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = Music;
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Click, 0.3f);
        source.Volume = 0.2f;
        source.Mute = true;

        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Volume);
        source.Stop();
        // A missing output is no error: neither Play nor PlayOneShot leaves a log entry.
        Assert.Empty(engine.Log);

        // An output plugged in later is used by the next Play.
        var output = new RecordingAudioOutput();
        engine.Runtime.Services.AudioOutput = output;
        source.Play();
        // The volume is 0 because the source is still muted, and voice 0 shows that the earlier
        // silent calls were not kept and replayed.
        Assert.Equal(["Play music 0 loop -> 0"], output.Calls);
    }

    [Fact]
    public void Playing_without_a_clip_or_while_disabled_warns_and_plays_nothing()
    {
        var (engine, output, source) = Make();
        using var _ = engine;
        source.Play();
        source.Clip = Music;
        source.Enabled = false;
        source.Play();
        source.PlayOneShot(Click);

        Assert.Empty(output.Calls);
        var warnings = engine.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        // One warning for each refused call, in call order: Play without a clip, then Play and
        // PlayOneShot while disabled.
        Assert.Equal(3, warnings.Length);
        Assert.Contains("no clip", warnings[0]);
        Assert.Contains("cannot play 'music'", warnings[1]);
        Assert.Contains("cannot play 'click'", warnings[2]);
    }

    [Fact]
    public void Bad_volumes_are_refused_with_a_clear_message()
    {
        var (engine, _, source) = Make();
        using var __ = engine;
        // NaN throws, whereas a volume that is merely too high, such as 2, is clamped to 1.
        Assert.Contains("number from 0 to 1", Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = float.NaN).Message);
        Assert.Contains("0 or more", Assert.Throws<ArgumentOutOfRangeException>(() => source.PlayOneShot(Click, -1f)).Message);
        Assert.Throws<ArgumentNullException>(() => source.PlayOneShot(null!));
    }
}
