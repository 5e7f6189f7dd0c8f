namespace Qpnt.Shell.Tests.Audio;

/// <summary>An audio output that keeps which voices sound; a voice sounds until it is stopped.</summary>
public sealed class VoiceJournal : IAudioOutput
{
    private readonly Dictionary<int, string> _playing = new();
    private int _next;

    public List<string> Calls { get; } = new();

    /// <summary>What sounds now, as "clip volume loop|once", sorted.</summary>
    public string[] Sounding => _playing.Values.Order().ToArray();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = _next++;
        _playing[voice] = $"{clip.Name} {volume:0.##} {(loop ? "loop" : "once")}";
        Calls.Add("play " + _playing[voice]);
        return voice;
    }

    public void Stop(int voice)
    {
        if (_playing.Remove(voice)) Calls.Add("stop");
    }

    public void SetVolume(int voice, float volume)
    {
        if (_playing.TryGetValue(voice, out var s)) _playing[voice] = s.Split(' ')[0] + $" {volume:0.##} " + s.Split(' ')[2];
    }

    public bool IsPlaying(int voice) => _playing.ContainsKey(voice);

    public void Update()
    {
    }
}
