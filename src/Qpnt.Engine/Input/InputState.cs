using System.Numerics;
using System.Text;

namespace Qpnt.Engine;

/// <summary>
/// Input of one engine: what was injected since the last frame, and what the current frame sees.
/// <see cref="Latch"/> turns the first into the second at the start of the frame.
/// </summary>
internal sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly List<(KeyCode Key, bool Pressed)> _pendingKeys = new();
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pendingScroll;
    private readonly List<PointerSample> _pendingPointers = new();
    private readonly List<int> _pendingCancels = new();

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _repeated = new bool[KeyCount];
    private readonly List<KeyCode> _touchedKeys = new();

    /// <summary>Pointers the engine knows, by id, in the order they first appeared.</summary>
    public readonly List<PointerTrack> Pointers = new();

    /// <summary>The samples of this frame, in injection order; the event system walks them.</summary>
    public readonly List<PointerSample> FrameSamples = new();

    public readonly List<int> FrameCancels = new();

    public string FrameText { get; private set; } = "";

    public Vector2 FrameScroll { get; private set; }

    public bool AnyKeyDown { get; private set; }

    public void InjectKey(KeyCode key, bool pressed) => _pendingKeys.Add((key, pressed));

    public void InjectText(string text) => _pendingText.Append(text);

    public void InjectScroll(Vector2 delta) => _pendingScroll += delta;

    public void InjectPointer(PointerSample sample) => _pendingPointers.Add(sample);

    public void CancelPointer(int id) => _pendingCancels.Add(id);

    public bool Held(KeyCode k) => _held[(int)k];

    public bool Down(KeyCode k) => _down[(int)k];

    public bool Up(KeyCode k) => _up[(int)k];

    /// <summary>Went down this frame, or was pressed again while held (the system's key repeat).</summary>
    public bool DownOrRepeated(KeyCode k) => _down[(int)k] || _repeated[(int)k];

    public bool AnyKeyHeld
    {
        get
        {
            for (var i = 1; i < _held.Length; i++)
                if (_held[i]) return true;
            return false;
        }
    }

    public PointerTrack? Find(int id)
    {
        foreach (var p in Pointers)
            if (p.Id == id) return p;
        return null;
    }

    /// <summary>Start of a frame: the injected events become this frame's state.</summary>
    public void Latch()
    {
        foreach (var k in _touchedKeys)
        {
            _down[(int)k] = false;
            _up[(int)k] = false;
            _repeated[(int)k] = false;
        }
        _touchedKeys.Clear();
        AnyKeyDown = false;
        foreach (var (key, pressed) in _pendingKeys)
        {
            var i = (int)key;
            _touchedKeys.Add(key);
            if (pressed)
            {
                if (_held[i]) _repeated[i] = true;
                else
                {
                    _held[i] = true;
                    _down[i] = true;
                    AnyKeyDown = true;
                }
            }
            else if (_held[i])
            {
                _held[i] = false;
                _up[i] = true;
            }
        }
        _pendingKeys.Clear();
        FrameText = _pendingText.ToString();
        _pendingText.Clear();
        FrameScroll = _pendingScroll;
        _pendingScroll = Vector2.Zero;

        // Pointers that ended last frame are forgotten unless they come back.
        Pointers.RemoveAll(static p => p.Gone);
        foreach (var p in Pointers) p.BeginFrame();
        FrameSamples.Clear();
        FrameSamples.AddRange(_pendingPointers);
        _pendingPointers.Clear();
        FrameCancels.Clear();
        FrameCancels.AddRange(_pendingCancels);
        _pendingCancels.Clear();
        foreach (var s in FrameSamples)
        {
            var track = Find(s.PointerId);
            if (track is null)
            {
                track = new PointerTrack(s.PointerId, s.Position);
                Pointers.Add(track);
            }
            track.Apply(s);
        }
        foreach (var id in FrameCancels)
            if (Find(id) is { } t) t.Cancel();
    }
}
