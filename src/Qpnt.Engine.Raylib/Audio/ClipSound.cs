using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// A clip's decoded samples, kept in the clip's output slot for the output that decoded them.
/// <see cref="Aliases"/> counts the one-shots playing it, which must end before it is freed.
/// </summary>
internal sealed class ClipSound(RaylibAudioOutput owner, Sound sound, bool valid)
{
    public RaylibAudioOutput Owner { get; } = owner;

    public Sound Sound { get; } = sound;

    public bool Valid { get; } = valid;

    public int Aliases { get; set; }
}
