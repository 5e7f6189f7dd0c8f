using System.Runtime.CompilerServices;
using daFramework;
using Qpnt.Engine;

namespace Manager;

/// <summary>
/// Background music and sound effects from the bundle "sound.ab": one looping music source and
/// ten effect sources used in turn, under a holder object "sound" on the manager's own object,
/// with the player's music and effect switches. Every game-facing operation is class-wide and
/// acts on the live manager (the one created last); the boot calls <see cref="Reset"/> when the
/// shell starts over.
/// </summary>
public sealed class AudioManager : Behaviour, IManager
{
    private const string SoundBundle = "sound.ab";
    private const int EffectSources = 10;

    /// <summary>The live manager, set when a manager is created.</summary>
    public static AudioManager? ins;

    /// <summary>The one looping music source; null before the manager's first <see cref="Init"/>.</summary>
    public static AudioSource? as_music;

    /// <summary>The effect sources, in creation order.</summary>
    public static List<AudioSource> as_effect = new();

    /// <summary>Index of the next effect source to use.</summary>
    public static int as_effect_idx;

    /// <summary>The player's music and effect switches; they keep their values across Init, Reset and Clear.</summary>
    public static bool isMusic = true;

    /// <summary>The player's effect switch: while false, <see cref="PlayEffect"/> plays nothing.</summary>
    public static bool isEffect = true;

    /// <summary>The holder of every source.</summary>
    public SceneObject? sound;

    private static AudioManager? Live => ins is { IsAlive: true } live ? live : null;

    // The effect request each source last served. A clip arriving for an earlier request finds
    // its source taken: playing it, or registering its stop, would cut the newer effect short.
    // Kept by the source itself, so nothing needs clearing when sources go.
    private static readonly ConditionalWeakTable<AudioSource, StrongBox<int>> EffectOwners = new();
    private static int _effectRequests;

    /// <summary>Makes this the live audio manager and creates its music source and effect sources under a child object "sound".</summary>
    protected override void Awake()
    {
        ins = this;
        Init();
    }

    /// <summary>When this is the live manager, forgets it and its music and effect sources.</summary>
    protected override void OnDestroy()
    {
        if (ins != this) return;
        ins = null;
        as_music = null;
        as_effect.Clear();
    }

    /// <summary>(Re)builds the holder with the music source and the ten effect sources.</summary>
    public void Init()
    {
        Loger.Debug("=========== 初始化语音 ============");
        if (Alive(sound)) Destroy(sound);
        sound = new SceneObject("sound");
        sound.Transform.SetParent(Transform, worldPositionStays: false);
        var music = new SceneObject("as_music");
        music.Transform.SetParent(sound.Transform, worldPositionStays: false);
        as_music = music.AddComponent<AudioSource>();
        as_effect.Clear();
        for (var i = 0; i < EffectSources; i++)
        {
            var effect = new SceneObject("as_effect");
            effect.Transform.SetParent(sound.Transform, worldPositionStays: false);
            as_effect.Add(effect.AddComponent<AudioSource>());
        }
    }

    /// <summary><see cref="Init"/> of the live manager, if there is one.</summary>
    public static void Reset() => Live?.Init();

    /// <summary>Destroys the holder with all sources; playing finds none until the next <see cref="Init"/>.</summary>
    public void Clear()
    {
        if (Alive(sound)) Destroy(sound);
        sound = null;
        as_effect.Clear();
        as_music = null;
    }

    /// <summary>Plays the clip named <paramref name="_name"/> as looping music (heard only while music is switched on).</summary>
    /// <param name="_name">The clip's asset name in the bundle "sound.ab".</param>
    /// <param name="_volume">From 0 (silent) to 1 (full).</param>
    public static void PlayMusic(string _name, float _volume)
    {
        ArgumentNullException.ThrowIfNull(_name);
        RequireVolume(_volume);
        if (Alive(as_music)) as_music!.Stop();
        Resources().LoadClip(SoundBundle, _name, clip =>
        {
            if (!Alive(as_music)) return;
            var source = as_music!;
            source.Clip = clip;
            source.Volume = _volume;
            source.Loop = true;
            if (isMusic && clip is not null) source.Play();
        });
    }

    /// <summary>Stops the music source; the clip stays, so <see cref="SetMusic"/>(true) starts it again.</summary>
    public static void StopMusic()
    {
        if (Alive(as_music)) as_music!.Stop();
    }

    /// <summary>Switches music on (playing the music source) or off (stopping it).</summary>
    public static void SetMusic(bool active)
    {
        isMusic = active;
        if (Live is null || !Alive(as_music)) return;
        // A source without a clip yet has nothing to start; PlayMusic starts it when the clip arrives.
        if (!active) as_music!.Stop();
        else if (as_music!.Clip is not null) as_music.Play();
    }

    /// <summary>The music source's volume, limited to 0..1; the next <see cref="PlayMusic"/> sets its own.</summary>
    public static void SetMusicVolume(float v)
    {
        RequireVolume(v);
        if (Alive(as_music)) as_music!.Volume = Math.Clamp(v, 0f, 1f);
    }

    /// <summary>
    /// Plays the clip named <paramref name="name"/> on the next effect source: looping for
    /// <paramref name="time"/> scheduler seconds when that is above 0, else once.
    /// Unless <paramref name="repeat"/>, sources playing the same clip are stopped first.
    /// </summary>
    /// <param name="name">The clip's asset name in the bundle "sound.ab".</param>
    /// <param name="volume">From 0 (silent) to 1 (full).</param>
    /// <param name="time">Above 0: the clip loops for this many scaled seconds, then stops; 0 or less: it plays once.</param>
    /// <param name="repeat">True lets this play overlap copies of the same clip already playing; false stops them first, so a quick repeat does not stack.</param>
    public static void PlayEffect(string name, float volume, float time, bool repeat)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequireVolume(volume);
        if (!isEffect) return;
        if (!repeat) StopEffect(name);
        if (Live is null) return;
        var source = NextEffect();
        if (source is null) return;
        source.Stop();
        da_update.ClearLater(source);
        var request = Interlocked.Increment(ref _effectRequests);
        var owner = EffectOwners.GetValue(source, static _ => new StrongBox<int>());
        owner.Value = request;
        Resources().LoadClip(SoundBundle, name, clip =>
        {
            // The source may have gone (Clear, a new Init) while the clip loaded: the effect is dropped.
            if (!source.IsAlive) return;
            // A later effect took the source meanwhile; it stopped this one, and this one's stop
            // must not be registered under the source again.
            if (owner.Value != request) return;
            source.Clip = clip;
            source.Volume = volume;
            if (clip is null) return;
            if (time > 0f)
            {
                source.Loop = true;
                source.Play();
                da_update.doLater(source, () =>
                {
                    if (source.IsAlive) source.Stop();
                }, time);
            }
            else
            {
                source.Loop = false;
                source.PlayOneShot(clip);
            }
        });
    }

    /// <summary>Stops every effect source whose clip has this name (case-sensitive).</summary>
    public static void StopEffect(string name)
    {
        foreach (var source in as_effect)
            if (source.IsAlive && source.Clip is { } clip && clip.Name == name) source.Stop();
    }

    /// <summary>Switches effects on or off; off stops every effect source.</summary>
    public static void SetEffect(bool active)
    {
        isEffect = active;
        if (active) return;
        foreach (var source in as_effect)
            if (source.IsAlive) source.Stop();
    }

    /// <summary>Applies the player's stored switches "music" and "sound" (0 is on).</summary>
    public static void InitSetAudio()
    {
        SetMusic(da_PlayerPrefs.GetInt("music", 0) == 0);
        if (da_PlayerPrefs.GetInt("sound", 0) != 0) SetEffect(false);
        else isEffect = true;
    }

    // Checked at the call, so the game hears of a bad volume there and not inside a clip callback.
    private static void RequireVolume(float volume)
    {
        if (float.IsNaN(volume)) throw new ArgumentOutOfRangeException(nameof(volume), "The volume must be a number from 0 to 1.");
    }

    private static AudioSource? NextEffect()
    {
        if (as_effect.Count == 0) return null;
        if (as_effect_idx < 0 || as_effect_idx >= as_effect.Count) as_effect_idx = 0;
        return as_effect[as_effect_idx++];
    }

    private static ResourceManager Resources() =>
        ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager no instance !!!");
}
