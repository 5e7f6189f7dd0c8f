namespace Qpnt.Engine;

/// <summary>
/// The UI of one engine: its canvases, input, layout queue, glyph atlas and what the last frame
/// drew. Made on first use for the running engine and replaced when another engine runs.
/// </summary>
internal sealed partial class UISystem
{
    private static UISystem? _current;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _fades = new();

    private UISystem(EngineRuntime engine)
    {
        Engine = engine;
    }

    public static UISystem Current
    {
        get
        {
            var engine = EngineRuntime.Current;
            if (_current?.Engine != engine) _current = new UISystem(engine);
            return _current;
        }
    }

    public EngineRuntime Engine { get; }

    public InputState Input { get; } = new();

    public LayoutQueue Layout { get; } = new();

    public GlyphAtlas Glyphs { get; } = new();

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public void AddFade(Graphic graphic) => _fades.Add(graphic);

    /// <summary>
    /// The UI part of the render phase: fades advance, root canvases fit the screen, the layout
    /// queue is processed, and every canvas is drawn into <paramref name="list"/> in sorting order.
    /// </summary>
    public void BuildFrame(DrawList list)
    {
        int width = UIScreen.Width, height = UIScreen.Height;
        if (_fades.Count > 0)
        {
            var dt = Time.DeltaTime;
            _fades.RemoveAll(g => !g.StepFade(dt));
        }
        _canvases.RemoveAll(static c => !c.IsAlive);
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.DriveRoot(width, height);
        CheckLayoutGroups();
        Layout.Process();
        Draw(list, height);
        Glyphs.Flush();
    }
}
