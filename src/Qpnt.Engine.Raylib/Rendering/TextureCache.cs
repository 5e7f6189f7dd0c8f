using Raylib_cs;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures. A texture is uploaded on first use and again whenever its
/// <see cref="Texture2D.Version"/> moved (after Apply). Pixels go up as the engine keeps them,
/// bottom row first, so GL's t coordinate is the engine's v and nothing is flipped anywhere.
/// Copies of textures that game code dropped are freed by a sweep every few hundred frames.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int SweepEveryFrames = 300;

    private readonly List<(WeakReference<Texture2D> Texture, Handle Handle)> _uploaded = new();
    private int _framesSinceSweep;

    /// <summary>Textures uploaded since the cache was made, for tests that check re-uploads.</summary>
    public int Uploads { get; private set; }

    public int Count => _uploaded.Count;

    /// <summary>The GL texture id for <paramref name="texture"/>, uploading first when needed.</summary>
    public uint Get(Texture2D texture)
    {
        if (texture.RendererHandle is Handle handle && handle.Owner == this)
        {
            if (handle.Version == texture.Version) return handle.Id;
            Upload(texture, handle);
            return handle.Id;
        }
        handle = new Handle(this);
        Upload(texture, handle);
        texture.RendererHandle = handle;
        _uploaded.Add((new WeakReference<Texture2D>(texture), handle));
        return handle.Id;
    }

    /// <summary>Called once per frame; frees the copies of collected textures now and then.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < SweepEveryFrames) return;
        _framesSinceSweep = 0;
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            if (_uploaded[i].Texture.TryGetTarget(out _)) continue;
            Rlgl.UnloadTexture(_uploaded[i].Handle.Id);
            _uploaded.RemoveAt(i);
        }
    }

    private void Upload(Texture2D texture, Handle handle)
    {
        Uploads++;
        fixed (Color32* pixels = texture.Pixels)
        {
            if (handle.Id != 0 && handle.Width == texture.Width && handle.Height == texture.Height)
            {
                Rlgl.UpdateTexture(handle.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                if (handle.Id != 0) Rlgl.UnloadTexture(handle.Id);
                handle.Id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (handle.Id == 0) throw new InvalidOperationException($"The GPU refused {texture} ({texture.Width}x{texture.Height}).");
                // UI art is scaled smoothly and sliced at its borders: no wrapping into the opposite edge.
                Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
                Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
                Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
                handle.Width = texture.Width;
                handle.Height = texture.Height;
            }
        }
        handle.Version = texture.Version;
    }

    public void Dispose()
    {
        foreach (var (_, handle) in _uploaded) Rlgl.UnloadTexture(handle.Id);
        _uploaded.Clear();
    }

    /// <summary>What the texture's renderer slot holds: the GL id and what was uploaded.</summary>
    private sealed class Handle(TextureCache owner)
    {
        public TextureCache Owner { get; } = owner;
        public uint Id;
        public int Version;
        public int Width;
        public int Height;
    }
}
