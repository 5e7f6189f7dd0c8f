using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// A looping clip streamed from its encoded bytes. The decoder reads those bytes for as long as
/// the stream plays, so they are copied to native memory that nothing moves or collects.
/// </summary>
internal sealed unsafe class MusicVoice : Voice
{
    private readonly Music _music;
    private readonly byte* _data;
    private bool _released;

    private MusicVoice(Music music, byte* data)
    {
        _music = music;
        _data = data;
    }

    public static MusicVoice? Open(AudioClip clip, string extension)
    {
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, clip.Data.Length));
        clip.Data.CopyTo(new Span<byte>(data, clip.Data.Length));
        var type = Marshal.StringToHGlobalAnsi(extension);
        Music music;
        try
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, data, clip.Data.Length);
        }
        finally
        {
            Marshal.FreeHGlobal(type);
        }
        if (!RL.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            return null;
        }
        music.Looping = true;
        return new MusicVoice(music, data);
    }

    public override bool IsPlaying => !_released && RL.IsMusicStreamPlaying(_music);

    public override void Start() => RL.PlayMusicStream(_music);

    public override void SetVolume(float volume) => RL.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f));

    public override void Feed() => RL.UpdateMusicStream(_music);

    public override void Release()
    {
        if (_released) return;
        _released = true;
        RL.StopMusicStream(_music);
        RL.UnloadMusicStream(_music);
        NativeMemory.Free(_data);
    }
}
