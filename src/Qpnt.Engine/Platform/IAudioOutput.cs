namespace Qpnt.Engine;

/// <summary>
/// The sound device as audio sources use it. Voices are numbered by the output; a missing device
/// is an output whose calls do nothing, so sound is all that stops.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip and returns its voice, or -1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    void Stop(int voice);

    void SetVolume(int voice, float volume);

    bool IsPlaying(int voice);

    /// <summary>Called once per frame to keep streamed voices fed.</summary>
    void Update();
}
