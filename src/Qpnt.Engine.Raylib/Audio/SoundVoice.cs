/*
 * Plays a clip's shared samples through an alias of its own, and counts itself in the clip from
 * construction to release so that the output's sweep leaves those samples loaded.
 */
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>A one-shot: an alias of the clip's decoded sound, so that the clip can overlap itself.</summary>
internal sealed class SoundVoice : Voice
{
    private readonly ClipSound _clip;
    private readonly Sound _alias;
    private bool _released;

    public SoundVoice(ClipSound clip)
    {
        _clip = clip;
        _alias = RL.LoadSoundAlias(clip.Sound);
        clip.Aliases++;
    }

    public override bool IsPlaying => !_released && RL.IsSoundPlaying(_alias);

    public override void Start() => RL.PlaySound(_alias);

    public override void SetVolume(float volume) => RL.SetSoundVolume(_alias, Math.Clamp(volume, 0f, 1f));

    public override void Release()
    {
        // A repeated call must not unload the alias twice or lower the count for another voice.
        if (_released) return;
        _released = true;
        RL.StopSound(_alias);
        RL.UnloadSoundAlias(_alias);
        _clip.Aliases--;
    }
}
