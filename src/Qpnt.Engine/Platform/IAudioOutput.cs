namespace Qpnt.Engine;

/// <summary>
/// The sound device as audio sources use it. Voices are numbered by the output; a missing device
/// is an output whose calls do nothing, so sound is all that stops.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip and returns its voice, or -1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice; an unknown or finished voice must be ignored.</summary>
    void Stop(int voice);

    /// <summary>Changes a playing voice's volume; an unknown or finished voice must be ignored.</summary>
    /// <param name="voice">A voice returned by <see cref="Play"/>.</param>
    /// <param name="volume">The new volume, 0 (silent) to 1 (full).</param>
    void SetVolume(int voice, float volume);

    /// <summary>True while the voice is still sounding; false for an unknown or finished one.</summary>
    bool IsPlaying(int voice);

    /// <summary>Called once per frame to keep streamed voices fed.</summary>
    void Update();
}
