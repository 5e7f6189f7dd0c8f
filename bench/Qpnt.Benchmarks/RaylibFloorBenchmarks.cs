using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qpnt.Engine;
using Qpnt.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Qpnt.Benchmarks;

/// <summary>
/// One window frame of <see cref="Quads"/> textured quads (8x8 pixels, so the software
/// rasteriser's share stays small) taken from four atlases in runs of 100: drawn by the renderer
/// from a draw list, against the floor of the same rlgl calls made by hand from plain arrays.
/// Both frames include BeginDrawing, the clear and EndDrawing (buffer swap). Needs a display:
/// without DISPLAY the setup starts Xvfb itself (Xvfb must be installed, as scripts/bootstrap does).
/// </summary>
[MemoryDiagnoser]
public class RaylibFloorBenchmarks
{
    private const int RunLength = 100;
    private const int Quads_ = 0x0007;

    private VirtualDisplay? _display;
    private RaylibPlatform? _platform;
    private DrawListRenderer? _renderer;
    private readonly DrawList _list = new();
    private uint[] _textureIds = [];
    private UIVertex[] _raw = [];

    [Params(2_000, 10_000)]
    public int Quads;

    [GlobalSetup]
    public void Setup()
    {
        _display = VirtualDisplay.Ensure();
        _platform = new RaylibPlatform(new RaylibPlatformOptions { Size = (640, 960), TargetFps = 0, Audio = false });
        _renderer = _platform.Renderer;
        var atlases = new Texture2D[4];
        for (var i = 0; i < atlases.Length; i++)
        {
            atlases[i] = new Texture2D(64, 64, $"atlas {i}");
            var pixels = new Color32[64 * 64];
            Array.Fill(pixels, new Color32((byte)(60 * i), 200, 255, 255));
            atlases[i].SetPixels32(pixels);
            atlases[i].Apply();
        }
        _raw = new UIVertex[Quads * 4];
        for (var q = 0; q < Quads; q++)
        {
            float x = q % 80 * 8, y = q / 80 % 120 * 8;
            var c = new Color32(255, 255, 255, 255);
            UIVertex V(float vx, float vy, float u, float v) => new() { Position = new Vector2(vx, vy), Uv0 = new Vector2(u, v), Color = c };
            var (tl, tr, br, bl) = (V(x, y, 0, 1), V(x + 8, y, 1, 1), V(x + 8, y + 8, 1, 0), V(x, y + 8, 0, 0));
            _list.AddQuad(tl, tr, br, bl, atlases[q / RunLength % 4], null, StencilState.None);
            // Raylib's own winding (counter-clockwise on screen), which its back-face culling keeps;
            // the renderer turns culling off instead, so that mirrored graphics show.
            (_raw[q * 4], _raw[q * 4 + 1], _raw[q * 4 + 2], _raw[q * 4 + 3]) = (tl, bl, br, tr);
        }
        _textureIds = atlases.Select(t => _renderer.Textures.Get(t)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _platform?.Dispose();
        _display?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var raw = _raw;
        for (var run = 0; run * RunLength < Quads; run++)
        {
            Rlgl.SetTexture(_textureIds[run % 4]);
            Rlgl.Begin(Quads_);
            var end = Math.Min(Quads, (run + 1) * RunLength) * 4;
            for (var i = run * RunLength * 4; i < end; i++)
            {
                ref readonly var v = ref raw[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        RL.EndDrawing();
    }

    [Benchmark]
    public void Renderer()
    {
        RL.BeginDrawing();
        _renderer!.Clear(new Color32(0, 0, 0, 255));
        _renderer.Draw(_list);
        RL.EndDrawing();
    }
}
