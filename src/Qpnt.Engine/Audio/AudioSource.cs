namespace Qpnt.Engine;

/// <summary>
/// Plays clips through the platform's audio output. Without an output (headless runs, a missing
/// sound device) every call still works and keeps its settings, but nothing sounds, so
/// <see cref="IsPlaying"/> is false at once: code that waits for a sound to end never hangs.
/// Disabling or destroying the source stops its sounds.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private IAudioOutput? _output;
    private int _voice = -1;
    private float _volume = 1f;
    private bool _mute;

    /// <summary>The clip <see cref="Play"/> starts. Changing it leaves a playing clip alone until the next Play.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> repeats the clip; read when Play starts it.</summary>
    public bool Loop { get; set; }

    /// <summary>Starts the clip whenever the source becomes enabled and active (as a template sets it for background music).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Loudness from 0 to 1 (clamped); applies at once to what this source is playing.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The volume must be a number from 0 to 1.");
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without losing <see cref="Volume"/>; sounds keep playing, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>
    /// True while the clip started by <see cref="Play"/> sounds. One-shots do not count: they are
    /// fire-and-forget. Always false without an audio output.
    /// </summary>
    public bool IsPlaying => _voice >= 0 && _output is not null && _output.IsPlaying(_voice);

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing what Play started before.</summary>
    public void Play()
    {
        MainThread.EnsureMainThread();
        StopMain();
        if (Clip is null)
        {
            EngineLog.Warning($"AudioSource '{Name}' has no clip to play.", "audio");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"AudioSource '{Name}' is disabled or inactive and cannot play '{Clip.Name}'.", "audio");
            return;
        }
        var output = Output();
        if (output is null) return;
        _voice = output.Play(Clip, EffectiveVolume, Loop);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on top of whatever this source plays, at
    /// <see cref="Volume"/> times <paramref name="volumeScale"/>; <see cref="Stop"/> ends it too.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(volumeScale) || volumeScale < 0f)
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "The volume scale must be 0 or more.");
        MainThread.EnsureMainThread();
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning($"AudioSource '{Name}' is disabled or inactive and cannot play '{clip.Name}'.", "audio");
            return;
        }
        var output = Output();
        if (output is null) return;
        // Finished one-shots are dropped here, so the list stays as long as what still sounds.
        _oneShots.RemoveAll(s => !output.IsPlaying(s.Voice));
        var voice = output.Play(clip, Math.Min(1f, EffectiveVolume * volumeScale), false);
        if (voice >= 0) _oneShots.Add((voice, volumeScale));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        MainThread.EnsureMainThread();
        StopMain();
        if (_output is { } output)
            foreach (var (voice, _) in _oneShots) output.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>Starts the clip when <see cref="PlayOnAwake"/> is set and a clip is assigned.</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    /// <summary>Stops the clip and every one-shot, as <see cref="Stop"/> does.</summary>
    protected internal override void OnDisable() => Stop();

    /// <summary>
    /// The output of the running engine. Voices are numbered by the output that made them, so the
    /// source keeps talking to that one; a different output (platform swapped) starts afresh.
    /// </summary>
    private IAudioOutput? Output()
    {
        var output = EngineRuntime.Current.Services.AudioOutput;
        if (!ReferenceEquals(output, _output))
        {
            _oneShots.Clear();
            _voice = -1;
            _output = output;
        }
        return output;
    }

    private void StopMain()
    {
        if (_voice >= 0) _output?.Stop(_voice);
        _voice = -1;
    }

    private void ApplyVolume()
    {
        if (_output is not { } output) return;
        if (_voice >= 0) output.SetVolume(_voice, EffectiveVolume);
        foreach (var (voice, scale) in _oneShots) output.SetVolume(voice, Math.Min(1f, EffectiveVolume * scale));
    }
}
