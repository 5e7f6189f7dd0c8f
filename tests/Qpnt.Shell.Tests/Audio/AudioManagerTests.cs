using daFramework;
using Manager;
using Qpnt.Shell.Tests.Assets;
using Qpnt.Shell.Tests.Host;

namespace Qpnt.Shell.Tests.Audio;

/// <summary>The audio manager on the real bundle "sound.ab" (clip "click"), heard through a journal of voices; frames are 0.25 s.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly BundleGame _game;
    private readonly IDisposable _bridge;
    private readonly VoiceJournal _out = new();

    public AudioManagerTests()
    {
        Reset();
        _bridge = RecordingBridge.Install();
        _game = new BundleGame();
        _game.Engine.Runtime.Services.AudioOutput = _out;
        _game.InitializedManager();
        Manager = new SceneObject("boot").AddComponent<AudioManager>();
    }

    private AudioManager Manager { get; }

    public void Dispose()
    {
        _game.Dispose();
        _bridge.Dispose();
        Reset();
    }

    private static void Reset()
    {
        AudioManager.isMusic = AudioManager.isEffect = true;
        AudioManager.as_effect_idx = 0;
    }

    // Frames until every clip asked for has arrived (the loads take a few frames).
    private void Arrive() => _game.Settle(8);

    private static int Index(AudioSource s) => AudioManager.as_effect.IndexOf(s);

    [Fact]
    public void Init_makes_one_music_and_ten_effect_sources_under_a_holder_and_Reset_remakes_them()
    {
        var holder = Manager.Transform.Find("sound")!;
        Assert.Equal(["as_music", .. Enumerable.Repeat("as_effect", 10)], Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).Name));
        Assert.Same(AudioManager.as_music, holder.GetChild(0).SceneObject.GetComponent<AudioSource>());
        var first = AudioManager.as_effect[0];

        AudioManager.Reset();
        _game.Engine.Frames();
        Assert.False(first.IsAlive);
        Assert.Equal(1, Manager.Transform.ChildCount);
        Assert.Equal(10, AudioManager.as_effect.Count);

        Manager.Clear();
        _game.Engine.Frames();
        Assert.Equal((0, null, 0), (Manager.Transform.ChildCount, AudioManager.as_music, AudioManager.as_effect.Count));
        AudioManager.PlayEffect("click", 1, 0, true); // no source: nothing
        Arrive();
        Assert.Empty(_out.Calls);
    }

    [Fact]
    public void Eleven_effects_rotate_the_sources_and_the_eleventh_cancels_the_first_ones_timed_stop()
    {
        AudioManager.PlayEffect("click", 0.5f, 2.5f, true);
        Arrive(); // 2 s of scheduler time pass here
        for (var i = 0; i < 10; i++) AudioManager.PlayEffect("click", 0.8f, 0, true);
        Arrive();

        Assert.Equal(["click 0.5 loop", .. Enumerable.Repeat("click 0.8 once", 10)], _out.Calls.Where(c => c != "stop").Select(c => c[5..]));
        Assert.Equal(Enumerable.Repeat("click 0.8 once", 10), _out.Sounding);
        Assert.Equal(1, AudioManager.as_effect_idx);
        _game.Settle(12); // well past the first effect's 2.5 s: its stop was cancelled
        Assert.Equal(10, _out.Sounding.Length);
    }

    [Fact]
    public void Eleven_effects_in_one_frame_before_the_clip_loads_leave_the_eleventh_its_own_time()
    {
        AudioManager.PlayEffect("click", 0.5f, 1f, true);
        for (var i = 0; i < 9; i++) AudioManager.PlayEffect("click", 0.8f, 0, true);
        AudioManager.PlayEffect("click", 0.3f, 3f, true); // the first source again
        Arrive(); // 2 s: past the first request's 1 s

        Assert.Equal(["click 0.3 loop"], _out.Sounding.Where(s => s.EndsWith("loop", StringComparison.Ordinal)));
        Assert.DoesNotContain(_out.Calls, c => c.EndsWith("click 0.5 loop", StringComparison.Ordinal)); // its request had lost the source
        _game.Engine.Frames(8); // well past 3 s after the eleventh clip arrived
        Assert.DoesNotContain(_out.Sounding, s => s.EndsWith("loop", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2.5f, 9, "click 1 loop")] // 2.25 s: still looping
    [InlineData(2.5f, 10, "")] // 2.5 s: stopped
    [InlineData(0f, 40, "click 1 once")] // once, until the clip ends by itself
    public void A_timed_effect_loops_and_stops_after_its_time_in_scheduler_seconds(float time, int frames, string sounding)
    {
        AudioManager.PlayEffect("click", 1, time, true);
        var source = AudioManager.as_effect[0];
        _game.RunUntil(() => _out.Calls.Count > 0);
        Assert.Equal(time > 0, source.Loop);
        _game.Engine.Frames(frames); // frames after the one the clip arrived in
        Assert.Equal(sounding, string.Join(",", _out.Sounding));
    }

    [Theory]
    [InlineData(false, "click", 1)]
    [InlineData(true, "click", 2)]
    [InlineData(false, "Click", 2)] // another name: names compare with case, so "click" keeps playing
    public void An_effect_that_may_not_repeat_stops_the_sources_playing_its_clip(bool repeat, string second, int sounding)
    {
        AudioManager.PlayEffect("click", 1, 5, true);
        Arrive();
        AudioManager.PlayEffect(second, 1, 5, repeat);
        Arrive();
        Assert.Equal(sounding, _out.Sounding.Length);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void SetMusicVolume_limits_to_0_to_1(float v, float expected)
    {
        AudioManager.SetMusicVolume(v);
        Assert.Equal(expected, AudioManager.as_music!.Volume);
    }

    [Fact]
    public void Music_set_up_while_switched_off_plays_once_switched_on()
    {
        AudioManager.SetMusic(false);
        AudioManager.PlayMusic("click", 0.6f);
        Arrive();
        Assert.Equal("click", AudioManager.as_music!.Clip?.Name);
        Assert.Empty(_out.Sounding);
        AudioManager.SetMusic(true);
        Assert.Equal(["click 0.6 loop"], _out.Sounding);
        AudioManager.StopMusic();
        Assert.Empty(_out.Sounding);
    }

    /// <summary>Rows: stored "music" and "sound", whether music then sounds, whether effects are on and the playing effect still sounds.</summary>
    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 1, false, false)]
    public void InitSetAudio_applies_the_stored_switches(int music, int sound, bool musicSounds, bool effectsOn)
    {
        AudioManager.PlayMusic("click", 0.3f);
        AudioManager.PlayEffect("click", 0.9f, 5, true);
        Arrive();
        da_PlayerPrefs.SetInt("music", music);
        da_PlayerPrefs.SetInt("sound", sound);
        AudioManager.isEffect = false; // InitSetAudio decides it again

        AudioManager.InitSetAudio();

        Assert.Equal((musicSounds, effectsOn), (AudioManager.isMusic, AudioManager.isEffect));
        Assert.Equal(musicSounds, _out.Sounding.Contains("click 0.3 loop"));
        Assert.Equal(effectsOn, _out.Sounding.Contains("click 0.9 loop"));
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_an_effect_whose_source_went_is_dropped()
    {
        AudioManager.SetEffect(false);
        AudioManager.PlayEffect("click", 1, 0, true);
        Arrive();
        Assert.Empty(_out.Calls);

        AudioManager.SetEffect(true);
        AudioManager.PlayEffect("click", 1, 0, true);
        AudioManager.Reset(); // the chosen source goes before the clip arrives
        Arrive();
        Assert.Empty(_out.Calls);
    }
}
