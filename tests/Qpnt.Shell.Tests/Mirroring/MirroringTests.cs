/*
 * Checks that positions, scales and text alignments follow the direction kept in da_leftToRight.
 * Build makes one scene with a da_lrPos, a da_lrScale and a da_lrText; the tests then call SetLR,
 * which reaches these through the registry LRList, and compare the scene as short strings.
 * Direction and registry are static and outlive a test, so they are reset both before the engine
 * is made and after it is disposed.
 */
using daFramework;
using Qpnt.Shell.Tests.Layout;
using System.Numerics;

namespace Qpnt.Shell.Tests.Mirroring;

/// <summary>The class-wide direction and the three mirroring components; each test starts left to right with an empty registry.</summary>
public sealed class MirroringTests : IDisposable
{
    private readonly ShellEngine _engine;

    public MirroringTests()
    {
        Reset();
        _engine = Ui.Engine();
    }

    public void Dispose()
    {
        _engine.Dispose();
        Reset();
    }

    private static void Reset()
    {
        // Emptying the registry first means SetLR(true) finds no component left from an earlier
        // test to mirror.
        da_leftToRight.clear();
        da_leftToRight.SetLR(true);
    }

    private sealed class Scene
    {
        public required RectTransform Row, Scaled, Texts;
        public required Text[] TextList;

        /// <summary>
        /// Lists the children in sibling order, so A at x -100 reads "A-100". B must read "B0"
        /// after a flip too: a plain negation of 0f gives negative zero, which .NET prints as "-0".
        /// </summary>
        public string Positions => string.Join(" ", Enumerable.Range(0, Row.ChildCount).Select(i => Row.GetChild(i)).Select(c => $"{c.Name}{c.LocalPosition.X}"));

        /// <summary>
        /// The numbers run row by row, three to a row, and mirroring swaps left and right within a
        /// row: 0 (upper left) becomes 2, 8 (lower right) becomes 6, and 4 (middle center) stays.
        /// </summary>
        public string Alignments => string.Join(" ", TextList.Select(t => (int)t.Alignment));
    }

    // Row: A at 100, B at 0, C at -40, D at 50 (ignored). Scaled: x scale 2. Texts: upper left,
    // middle center, lower right, and an ignored upper left, one of them on an inactive child.
    private static Scene Build()
    {
        var canvas = Ui.Canvas().Transform;
        // Inactive until the children and the ignore entry are in place, so that the component
        // first becomes active with both present.
        var row = Ui.Place("row", canvas, active: false);
        foreach (var (name, x) in new[] { ("A", 100f), ("B", 0f), ("C", -40f), ("D", 50f) }) Ui.Place(name, row, x: x);
        var pos = row.SceneObject.AddComponent<da_lrPos>();
        pos.ignoreLR.Add(row.Find("D")!.SceneObject);
        row.SceneObject.SetActive(true);

        var scaled = Ui.Place("scaled", canvas);
        // Set before the component is added, because this object is already active and its
        // starting scale may be read at once.
        scaled.LocalScale = new Vector3(2, 3, 1);
        scaled.SceneObject.AddComponent<da_lrScale>();

        var texts = Ui.Place("texts", canvas, active: false);
        var list = new[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight, TextAnchor.UpperLeft }.Select(a =>
        {
            var t = Ui.Text(texts);
            t.Alignment = a;
            return t;
        }).ToArray();
        // An inactive text must be mirrored as well: the flipped rows of the theory expect 6 for
        // it.
        list[2].SceneObject.SetActive(false);
        var mirror = texts.SceneObject.AddComponent<da_lrText>();
        mirror.ignoreLR.Add(list[3]);
        texts.SceneObject.SetActive(true);
        return new Scene { Row = row, Scaled = scaled, Texts = texts, TextList = list };
    }

    /// <summary>Rows: the directions switched to, in order, then positions, x scale and alignments.</summary>
    [Theory]
    [InlineData("", "A100 B0 C-40 D50", 2f, "0 4 8 0")]
    [InlineData("T", "A100 B0 C-40 D50", 2f, "0 4 8 0")]
    [InlineData("F", "A-100 B0 C40 D50", -2f, "2 4 6 0")]
    [InlineData("F,F", "A-100 B0 C40 D50", -2f, "2 4 6 0")]
    [InlineData("F,T", "A100 B0 C-40 D50", 2f, "0 4 8 0")]
    [InlineData("F,T,F", "A-100 B0 C40 D50", -2f, "2 4 6 0")]
    public void Switching_flips_positions_scales_and_alignments_once_per_change(string switches, string positions, float scaleX, string alignments)
    {
        var s = Build();
        // An empty string yields no entries, so the first row checks the scene with no switch
        // made.
        foreach (var lr in switches.Split(',', StringSplitOptions.RemoveEmptyEntries)) da_leftToRight.SetLR(lr == "T");

        Assert.Equal(positions, s.Positions);
        // Only x changes sign; y and z must keep 3 and 1.
        Assert.Equal(new Vector3(scaleX, 3, 1), s.Scaled.LocalScale);
        Assert.Equal(alignments, s.Alignments);
        Assert.Equal(switches.EndsWith('F') ? false : true, da_leftToRight.IsLR);
        // The component is disabled and yet follows every switch, so mirroring must not depend on
        // its being enabled.
        Assert.False(s.Row.SceneObject.GetComponent<da_lrPos>()!.Enabled);
    }

    [Fact]
    public void Children_added_later_are_picked_up_at_the_next_switch_texts_are_not()
    {
        var s = Build();
        Ui.Place("E", s.Row, x: 30);
        var late = Ui.Text(s.Texts);
        late.Alignment = TextAnchor.UpperLeft;

        da_leftToRight.SetLR(false);
        Assert.Equal("A-100 B0 C40 D50 E-30", s.Positions);
        Assert.Equal(TextAnchor.UpperLeft, late.Alignment);

        // Added while right to left: its position then is taken as the left-to-right one.
        Ui.Place("F", s.Row, x: -20);
        // A mere change of sign per switch would take F from -20 to 20 and back to -20. The
        // expected F20 shows that -20 was kept as the left-to-right position and mirrored once.
        da_leftToRight.SetLR(true);
        da_leftToRight.SetLR(false);
        Assert.Equal("A-100 B0 C40 D50 E-30 F20", s.Positions);
    }

    [Fact]
    public void A_component_made_while_right_to_left_mirrors_at_once_and_ResetLR_reapplies()
    {
        // Switched before the scene exists, so the components have to read the current direction
        // when they start; no later SetLR tells them.
        da_leftToRight.SetLR(false);
        var s = Build();
        Assert.Equal("A-100 B0 C40 D50", s.Positions);
        Assert.Equal(-2f, s.Scaled.LocalScale.X);

        var a = s.Row.Find("A")!;
        a.LocalPosition = new Vector3(100, 7, 0);
        var pos = s.Row.SceneObject.GetComponent<da_lrPos>()!;
        // Asking for the direction already applied does nothing, so A stays where it was put by
        // hand. ResetLR then applies it regardless, turning x from 100 to -100 and leaving y at 7.
        pos.changeLR(false); // believes it applied right to left already
        Assert.Equal(100f, a.LocalPosition.X);
        pos.ResetLR();
        Assert.Equal(new Vector3(-100, 7, 0), a.LocalPosition);
    }

    [Fact]
    public void Destroyed_components_leave_the_registry()
    {
        var s = Build();
        Assert.Equal(3, da_leftToRight.LRList.Count);
        EngineObject.Destroy(s.Scaled.SceneObject);
        _engine.Frames();
        da_leftToRight.SetLR(false);
        // The count is read after both a frame and a switch, so this does not pin down which of
        // the two drops the entry.
        Assert.Equal(2, da_leftToRight.LRList.Count);
        Assert.Equal("A-100 B0 C40 D50", s.Positions);
    }
}
