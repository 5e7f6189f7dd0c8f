/*
 * Builds one scene in the setup and then times single headless engine frames over it. The setup
 * runs a few frames and checks the draw list before anything is measured. Each changing benchmark
 * flips one input between two states, using the parity of a shared frame counter, then runs one
 * frame and returns the vertex count of the engine's draw list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Qpnt.Engine;

namespace Qpnt.Benchmarks;

/// <summary>
/// The engine side of a UI frame without a window: one canvas of 2,000 images (regions of one
/// atlas) and 200 texts, laid out and batched into the draw list by a whole headless frame.
/// <see cref="SteadyFrame"/> changes nothing (every vertex is still placed and batched);
/// <see cref="MovingFrame"/> moves the content; <see cref="TextsChangeFrame"/> gives every text a
/// new string, so 200 texts are laid out again; <see cref="GridRelayoutFrame"/> resizes a grid
/// that places all 2,000 images.
/// </summary>
[MemoryDiagnoser]
public class UiLayoutBenchmarks
{
    private const int Images = 2_000;
    private const int Texts = 200;

    private EngineRuntime? _engine;
    private RectTransform? _content;
    private RectTransform? _grid;
    private Text[] _texts = [];
    private string[][] _values = [];
    /// <summary>
    /// Incremented before use, so a first call sees 1 and picks the state the setup did not leave:
    /// offset 1, second string or narrower grid.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _engine = new EngineRuntime(new HeadlessPlatform(), EngineSettings.Defaults() with { ScreenWidth = 750, ScreenHeight = 1334 });
        var atlas = new Texture2D(256, 256, "atlas");
        // Sixteen 64x64 regions in a 4x4 layout: i = 6 gives x = 128, y = 64.
        var sprites = Enumerable.Range(0, 16).Select(i => new Sprite($"region {i}", atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64))).ToArray();
        var canvas = new SceneObject("canvas", new RectTransform()).AddComponent<Canvas>();
        _content = Place("content", canvas.RectTransform, 0, 0, 750, 1334);
        _grid = Place("grid", _content, 0, 0, 750, 600);
        var layout = _grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(14, 14);
        layout.Spacing = new Vector2(1, 1);
        for (var i = 0; i < Images; i++)
        {
            // No position or size is set here, unlike in Place, because the grid places its
            // children.
            var rt = new RectTransform();
            _ = new SceneObject($"image {i}", rt);
            rt.SetParent(_grid, worldPositionStays: false);
            rt.SceneObject.AddComponent<Image>().Sprite = sprites[i % sprites.Length];
        }
        _texts = new Text[Texts];
        _values = new string[Texts][];
        for (var i = 0; i < Texts; i++)
        {
            // Five texts to a row, rows 16 apart, below the 600-high grid: i = 7 lands at x = 300,
            // y = 666.
            var text = Place($"text {i}", _content, i % 5 * 150, 650 + i / 5 * 16, 150, 16).SceneObject.AddComponent<Text>();
            text.FontSize = 12;
            // Both strings are made up front, so formatting them adds no time or allocations to
            // the measured frames.
            _values[i] = new[] { $"Label {i:000}", $"Score {i * 7:0000}" };
            text.Value = _values[i][0];
            _texts[i] = text;
        }
        for (var i = 0; i < 3; i++) _engine.RunFrame();
        var quads = _engine.DrawList.VertexCount / 4;
        // Four vertices make a quad. The limit of 8 per text, 3,600 in all, leaves room for the
        // space in the nine characters of "Label 000" drawing nothing.
        if (quads < Images + Texts * 8)
            throw new InvalidOperationException($"The scene drew {quads} quads; expected {Images} images and about {Texts * 9} glyphs (is a system font installed?).");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    private static RectTransform Place(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var rt = new RectTransform();
        _ = new SceneObject(name, rt);
        rt.SetParent(parent, worldPositionStays: false);
        // With both anchors and the pivot at one point, SizeDelta is the plain size and
        // AnchoredPosition the offset from the parent's zero corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [Benchmark(Baseline = true)]
    public int SteadyFrame()
    {
        _engine!.RunFrame();
        return _engine.DrawList.VertexCount;
    }

    [Benchmark]
    public int MovingFrame()
    {
        _content!.AnchoredPosition = new Vector2(0, ++_frame % 2);
        _engine!.RunFrame();
        return _engine.DrawList.VertexCount;
    }

    [Benchmark]
    public int TextsChangeFrame()
    {
        var pick = ++_frame % 2;
        for (var i = 0; i < _texts.Length; i++) _texts[i].Value = _values[i][pick];
        _engine!.RunFrame();
        return _engine.DrawList.VertexCount;
    }

    [Benchmark]
    public int GridRelayoutFrame()
    {
        // Width alternates between 735 and 750. At 14 plus 1 spacing, 50 cells need 749 and 49
        // need 734, so the row capacity changes on every call.
        _grid!.SizeDelta = new Vector2(750 - ++_frame % 2 * 15, 600);
        _engine!.RunFrame();
        return _engine.DrawList.VertexCount;
    }
}
