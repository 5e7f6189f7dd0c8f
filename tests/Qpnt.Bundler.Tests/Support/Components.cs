using System.Numerics;

namespace Qpnt.Bundler.Tests.Support;

/// <summary>The transform the fixture template asks for by name, standing in for a rect transform.</summary>
public sealed class PanelTransform : Transform
{
    public Vector2 Size { get; set; }
}

/// <summary>A component whose members the fixture template sets; it notes what it saw when it awoke.</summary>
public sealed class PanelView : Behaviour
{
    public string Caption = "";
    public Sprite? Background;
    public Sprite? Icon;
    public Font? TitleFont;
    public List<int> Scores = new();
    public Color Tint;
    public Transform? Body;
    public LabelMarker? Label;

    public string? CaptionAtAwake { get; private set; }

    public int Enables { get; private set; }

    protected override void Awake() => CaptionAtAwake = Caption;

    protected override void OnEnable() => Enables++;
}

public sealed class LabelMarker : Behaviour
{
    public bool Awoken { get; private set; }

    protected override void Awake() => Awoken = true;
}

/// <summary>The fixture scene's component: a clip from another bundle and an object of the same scene.</summary>
public sealed class ArenaMusic : Behaviour
{
    public AudioClip? Clip;
    public SceneObject? Partner;
}
