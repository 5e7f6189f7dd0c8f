namespace Qpnt.Engine.Tests.Audio;

/// <summary>An audio output that writes every call into a journal; voices play until stopped or <see cref="Finish"/>ed.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly HashSet<int> _playing = new();
    private int _next;

    public List<string> Calls { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = _next++;
        _playing.Add(voice);
        Calls.Add($"Play {clip.Name} {volume:0.##} {(loop ? "loop" : "once")} -> {voice}");
        return voice;
    }

    public void Stop(int voice)
    {
        _playing.Remove(voice);
        Calls.Add($"Stop {voice}");
    }

    public void SetVolume(int voice, float volume) => Calls.Add($"Volume {voice} {volume:0.##}");

    public bool IsPlaying(int voice) => _playing.Contains(voice);

    public void Update()
    {
    }

    /// <summary>The voice's sound came to its end.</summary>
    public void Finish(int voice) => _playing.Remove(voice);
}
