using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qpnt.Engine;
using Qpnt.Engine.Raylib;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Qpnt.Benchmarks;

/// <summary>
/// A whole engine frame in the window with one canvas of 2,000 images (regions of one atlas) and
/// 200 texts: UI layout, batching into the draw list and drawing, against the floor of the same
/// quads sent with raw rlgl calls. <see cref="Moving"/> moves the content every frame, so every
/// vertex is placed anew. Needs a display; without DISPLAY the setup starts Xvfb.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private const int Images = 2_000;
    private const int Texts = 200;
    private const int Quads_ = 0x0007;

    private VirtualDisplay? _display;
    private RaylibPlatform? _platform;
    private EngineRuntime? _engine;
    private RectTransform? _content;
    private UIVertex[] _raw = [];
    private (uint Texture, int First, int Count)[] _runs = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _display = VirtualDisplay.Ensure();
        _platform = new RaylibPlatform(new RaylibPlatformOptions { Size = (640, 960), TargetFps = 0, Audio = false });
        _engine = new EngineRuntime(_platform, EngineSettings.Defaults() with { ScreenWidth = 640, ScreenHeight = 960 });
        _platform.Attach(_engine);

        var atlas = new Texture2D(256, 256, "atlas");
        var pixels = new Color32[256 * 256];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i % 256), (byte)(i / 256), 200, 255);
        atlas.SetPixels32(pixels);
        atlas.Apply();
        var sprites = Enumerable.Range(0, 16).Select(i => new Sprite($"region {i}", atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64))).ToArray();

        var canvas = new SceneObject("canvas", new RectTransform()).AddComponent<Canvas>();
        _content = Place("content", canvas.RectTransform, 0, 0, 750, 1125);
        for (var i = 0; i < Images; i++)
        {
            var image = Place($"image {i}", _content, i % 50 * 15, i / 50 * 15, 14, 14).SceneObject.AddComponent<Image>();
            image.Sprite = sprites[i % sprites.Length];
        }
        for (var i = 0; i < Texts; i++)
        {
            var text = Place($"text {i}", _content, i % 5 * 150, 480 + i / 5 * 16, 150, 16).SceneObject.AddComponent<Text>();
            text.Value = $"Label {i:000}";
            text.FontSize = 12;
        }
        for (var i = 0; i < 3; i++) _engine.RunFrame();
        // A scene that drew less than its images and glyphs would measure nothing.
        var quads = _engine.DrawList.VertexCount / 4;
        if (quads < Images + Texts * 8)
            throw new InvalidOperationException($"The scene drew {quads} quads; expected {Images} images and about {Texts * 9} glyphs.");
        CopyFloor(_engine.DrawList, _platform);
    }

    /// <summary>The floor draws exactly what the engine's frame drew, in the same runs.</summary>
    private void CopyFloor(DrawList list, RaylibPlatform platform)
    {
        _raw = list.Vertices.ToArray();
        _runs = list.Commands
            .Select(c => (c.Texture is null ? Rlgl.GetTextureIdDefault() : platform.Renderer.Textures.Get(c.Texture), c.FirstVertex, c.VertexCount))
            .ToArray();
        // Raylib's own winding, which its back-face culling keeps (the renderer turns culling off instead).
        for (var q = 0; q + 3 < _raw.Length; q += 4) (_raw[q + 1], _raw[q + 3]) = (_raw[q + 3], _raw[q + 1]);
    }

    private static RectTransform Place(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent, worldPositionStays: false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        _platform?.Dispose();
        _display?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        var raw = _raw;
        foreach (var (texture, first, count) in _runs)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(Quads_);
            for (var i = first; i < first + count; i++)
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

    /// <summary>The still frame drawn and presented again, as a window that draws every frame does.</summary>
    [Benchmark]
    public void Still()
    {
        _platform!.RedrawStillFrames = true;
        _engine!.RunFrame();
    }

    /// <summary>The still frame as the window runs it: the engine's frame, then the same picture left on the screen.</summary>
    [Benchmark]
    public void StillUndrawn()
    {
        _platform!.RedrawStillFrames = false;
        _engine!.RunFrame();
    }

    [Benchmark]
    public void Moving()
    {
        _platform!.RedrawStillFrames = false;
        _content!.AnchoredPosition = new Vector2(++_frame % 2, 0);
        _engine!.RunFrame();
    }
}
