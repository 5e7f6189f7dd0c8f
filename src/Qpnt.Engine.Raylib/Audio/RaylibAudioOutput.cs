using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. A clip is decoded once into a sound; each one-shot plays
/// on an alias of it (aliases share the samples, so the same clip can overlap itself); a looping
/// clip is streamed as music, fed once per frame by <see cref="Update"/>. When the device cannot
/// open (no sound card, as on a build machine or under Xvfb) one warning is logged and the output
/// is silent: Play returns -1 and every other call does nothing.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly List<(WeakReference<AudioClip> Clip, ClipSound Sound)> _decoded = new();
    private int _nextVoice;
    private int _framesSinceSweep;
    private bool _disposed;

    /// <summary>Opens the default sound device, or becomes silent when there is none.</summary>
    public RaylibAudioOutput(bool openDevice = true)
    {
        if (!openDevice) return;
        AlsaQuiet.Install();
        using (RaylibLog.Mute()) RL.InitAudioDevice();
        IsSilent = !RL.IsAudioDeviceReady();
        if (IsSilent) EngineLog.Warning("No sound device could be opened; the game runs silent.", "audio");
    }

    /// <summary>True when there is no device: nothing will sound.</summary>
    public bool IsSilent { get; } = true;

    public int Voices => _voices.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (IsSilent || _disposed) return -1;
        Voice? voice = loop ? StartMusic(clip) : StartSound(clip);
        if (voice is null) return -1;
        var id = _nextVoice++;
        _voices.Add(id, voice);
        voice.SetVolume(volume);
        voice.Start();
        return id;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Release();
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.SetVolume(volume);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.IsPlaying;

    /// <summary>Feeds streamed voices and frees one-shots that came to their end.</summary>
    public void Update()
    {
        if (++_framesSinceSweep >= SweepEveryFrames) SweepDroppedClips();
        if (_voices.Count == 0) return;
        foreach (var (id, voice) in _voices)
        {
            voice.Feed();
            if (!voice.IsPlaying) _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
        _finished.Clear();
    }

    private SoundVoice? StartSound(AudioClip clip)
    {
        if (clip.OutputHandle is not ClipSound decoded || decoded.Owner != this)
        {
            decoded = Decode(clip);
            clip.OutputHandle = decoded;
            _decoded.Add((new WeakReference<AudioClip>(clip), decoded));
        }
        return decoded.Valid ? new SoundVoice(decoded) : null;
    }

    private ClipSound Decode(AudioClip clip)
    {
        var wave = RL.LoadWaveFromMemory(Extension(clip.Format), clip.Data);
        if (!RL.IsWaveValid(wave))
        {
            EngineLog.Warning($"Audio clip '{clip.Name}' could not be decoded as {clip.Format}; it stays silent.", "audio");
            return new ClipSound(this, default, false);
        }
        var sound = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        return new ClipSound(this, sound, RL.IsSoundValid(sound));
    }

    /// <summary>Frees the samples of clips that game code dropped (an unloaded bundle) once nothing plays them.</summary>
    private void SweepDroppedClips()
    {
        _framesSinceSweep = 0;
        for (var i = _decoded.Count - 1; i >= 0; i--)
        {
            var (clip, decoded) = _decoded[i];
            if (clip.TryGetTarget(out _) || decoded.Aliases > 0) continue;
            if (decoded.Valid) RL.UnloadSound(decoded.Sound);
            _decoded.RemoveAt(i);
        }
    }

    private static MusicVoice? StartMusic(AudioClip clip)
    {
        var voice = MusicVoice.Open(clip, Extension(clip.Format));
        if (voice is null)
            EngineLog.Warning($"Audio clip '{clip.Name}' could not be streamed as {clip.Format}; it stays silent.", "audio");
        return voice;
    }

    private static string Extension(AudioFormat format) => format switch
    {
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Wav => ".wav",
        _ => ".mp3",
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values) voice.Release();
        _voices.Clear();
        foreach (var (_, decoded) in _decoded)
            if (decoded.Valid) RL.UnloadSound(decoded.Sound);
        _decoded.Clear();
        if (!IsSilent) RL.CloseAudioDevice();
    }

    private const int SweepEveryFrames = 600;
}
