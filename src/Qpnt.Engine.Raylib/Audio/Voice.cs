namespace Qpnt.Engine.Raylib;

/// <summary>One playing sound of the audio output: a one-shot or a streamed loop.</summary>
internal abstract class Voice
{
    public abstract bool IsPlaying { get; }

    public abstract void Start();

    public abstract void SetVolume(float volume);

    /// <summary>Once per frame: refills a stream's buffers.</summary>
    public virtual void Feed()
    {
    }

    /// <summary>Stops the sound and frees what it holds; the voice is not used again.</summary>
    public abstract void Release();
}
