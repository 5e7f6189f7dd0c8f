using System.Runtime.InteropServices;

namespace Qpnt.Engine.Raylib;

/// <summary>
/// What the last drawn frame showed: its vertices, its commands with the versions of the textures
/// they sample, and the window's state. A frame equal to it would draw the same picture, so the
/// platform leaves the presented one on the screen. Texture pixels are compared by version
/// (<see cref="Texture2D.Apply"/> moves it), vertices byte for byte (a -0 against a 0 only costs
/// one more draw).
/// </summary>
internal sealed class StillFrame
{
    private UIVertex[] _vertices = new UIVertex[4096];
    private int _vertexCount = -1;
    private readonly List<Entry> _commands = new(256);
    private WindowState _window;

    /// <summary>
    /// True when <paramref name="list"/> in <paramref name="window"/> is the picture last remembered;
    /// otherwise remembers it and returns false.
    /// </summary>
    public bool SameAsLast(DrawList list, in WindowState window)
    {
        var commands = list.Commands;
        var vertices = list.Vertices;
        var same = _vertexCount == vertices.Length && commands.Count == _commands.Count && window == _window
                   && MemoryMarshal.AsBytes(vertices).SequenceEqual(MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)));
        for (var i = 0; same && i < commands.Count; i++) same = _commands[i] == Entry.Of(commands[i]);
        if (same) return true;
        Remember(list, window);
        return false;
    }

    /// <summary>Forgets the last frame, so that the next one draws whatever it holds.</summary>
    public void Forget()
    {
        _vertexCount = -1;
        _commands.Clear();
    }

    private void Remember(DrawList list, in WindowState window)
    {
        var vertices = list.Vertices;
        if (_vertices.Length < vertices.Length) _vertices = new UIVertex[Math.Max(vertices.Length, _vertices.Length * 2)];
        vertices.CopyTo(_vertices);
        _vertexCount = vertices.Length;
        _commands.Clear();
        var commands = list.Commands;
        for (var i = 0; i < commands.Count; i++) _commands.Add(Entry.Of(commands[i]));
        _window = window;
    }

    /// <summary>Everything of a command the renderer's picture depends on.</summary>
    private readonly record struct Entry(Texture2D? Texture, int TextureVersion, Texture2D? Atlas, int AtlasVersion, StencilState Stencil, int First, int Count)
    {
        public static Entry Of(in DrawCommand c)
        {
            var atlas = DrawListRenderer.EmojiAtlasOf(c.Material);
            return new Entry(c.Texture, c.Texture?.Version ?? 0, atlas, atlas?.Version ?? 0, c.Stencil, c.FirstVertex, c.VertexCount);
        }
    }
}

/// <summary>The window's part of what a frame shows: its size, and whether it is focused or minimized.</summary>
internal readonly record struct WindowState(int Width, int Height, bool Focused, bool Minimized);
