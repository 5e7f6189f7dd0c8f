/*
 * Tests how layout groups, grids and size fitters place children and size their own rectangle.
 * Each test builds a small tree through the harness, runs a frame so that layout happens, and
 * compares sizes and corners with sums worked out from padding, spacing and preferred sizes.
 * Positions are compared as top-left corners with y running down, which makes the expected numbers
 * read in stacking order. Later changes to the tree or text need only another frame.
 */
using System.Numerics;
using Qpnt.Engine.Tests.Fixtures;

namespace Qpnt.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Makes a child whose LayoutElement states the sizes the group should use. With the default
    /// flexible width of -1 it gets no share of spare width, as "fixed" shows in the horizontal
    /// test.
    /// </summary>
    private static RectTransform Child(UiHarness ui, RectTransform parent, string name, float preferredWidth, float preferredHeight, float flexibleWidth = -1)
    {
        var rt = ui.Make(name, parent);
        var e = ui.Add<LayoutElement>(rt);
        e.PreferredWidth = preferredWidth;
        e.PreferredHeight = preferredHeight;
        e.FlexibleWidth = flexibleWidth;
        return rt;
    }

    /// <summary>Top-left corner of a child in its parent's space, with y measured down from the parent's top.</summary>
    private static Vector2 TopLeftInParent(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        // The corner is taken in the child's own space and moved into the parent's by LocalMatrix.
        // In a parent spanning -100…100 by -75…75, a corner at (-95, 70) becomes (5, 5). The
        // parent must be a RectTransform, or the cast above fails.
        var corner = Vector3.Transform(new Vector3(child.Rect.X, child.Rect.YMax, 0), child.LocalMatrix);
        return new Vector2(corner.X - parent.Rect.X, parent.Rect.YMax - corner.Y);
    }

    [Fact]
    public void A_vertical_group_with_a_fitter_stacks_its_children_and_takes_their_height()
    {
        using var ui = new UiHarness();
        var list = ui.Make("List");
        list.SizeDelta = new Vector2(200, 10);
        var group = ui.Add<VerticalLayoutGroup>(list);
        group.Padding = new RectOffset(5, 5, 5, 5);
        group.Spacing = 10;
        group.ChildForceExpandHeight = false;
        ui.Add<ContentSizeFitter>(list).VerticalFit = FitMode.PreferredSize;
        var a = Child(ui, list, "a", 50, 30);
        var b = Child(ui, list, "b", 80, 40);
        var c = Child(ui, list, "c", 60, 50);
        ui.Frames();
        // Padding 5 + 30 + 10 + 40 + 10 + 50 + padding 5 = 150, replacing the height of 10 set
        // above. The tops follow as 5, 5 + 30 + 10 = 45 and 45 + 40 + 10 = 95.
        Assert.Equal(150f, list.Rect.Height, 3);
        Assert.Equal(new[] { new Vector2(5, 5), new Vector2(5, 45), new Vector2(5, 95) }, new[] { a, b, c }.Select(TopLeftInParent));
        Assert.All(new[] { a, b, c }, x => Assert.Equal(190f, x.Rect.Width, 3)); // forced to expand across

        // A child switched off, or a new one, is noticed without any call.
        b.SceneObject.SetActive(false);
        ui.Frames();
        // Without b both its height of 40 and one gap of 10 go: 150 - 50 = 100, and c moves up
        // into b's place.
        Assert.Equal(100f, list.Rect.Height, 3);
        Assert.Equal(new Vector2(5, 45), TopLeftInParent(c));
        Child(ui, list, "d", 10, 20);
        ui.Frames();
        // The new child adds its height and a gap: 100 + 10 + 20.
        Assert.Equal(130f, list.Rect.Height, 3);
    }

    [Fact]
    public void A_horizontal_group_hands_extra_space_to_flexible_children()
    {
        using var ui = new UiHarness();
        var row = ui.Make("Row");
        row.SizeDelta = new Vector2(300, 40);
        var group = ui.Add<HorizontalLayoutGroup>(row);
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        // The three sizes differ only through the flexible widths -1, 1 and 3, since the preferred
        // widths are equal.
        var fixedOne = Child(ui, row, "fixed", 50, 40);
        var grows = Child(ui, row, "grows", 50, 40, flexibleWidth: 1);
        var grows2 = Child(ui, row, "grows2", 50, 40, flexibleWidth: 3);
        ui.Frames();
        // 300 − 150 preferred − 20 spacing = 130 extra, shared 1 : 3.
        Assert.Equal(new[] { 50f, 82.5f, 147.5f }, new[] { fixedOne, grows, grows2 }.Select(x => x.Rect.Width));
        // Each left edge is the previous edge plus width plus gap: 0 + 50 + 10 = 60, then 60 +
        // 82.5 + 10 = 152.5.
        Assert.Equal(new[] { 0f, 60f, 152.5f }, new[] { fixedOne, grows, grows2 }.Select(x => TopLeftInParent(x).X));
    }

    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 340, 320)]
    [InlineData(GridConstraint.FixedRowCount, 2, 460, 210)]
    public void A_grid_lays_cells_in_rows_and_a_fitter_takes_its_size(GridConstraint constraint, int count, float width, float height)
    {
        using var ui = new UiHarness();
        var grid = ui.Make("Grid");
        var layout = ui.Add<GridLayoutGroup>(grid);
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(20, 10);
        layout.Constraint = constraint;
        layout.ConstraintCount = count;
        var fitter = ui.Add<ContentSizeFitter>(grid);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => ui.Make($"cell{i}", grid)).ToArray();
        ui.Frames();
        // Seven cells in 3 columns need 3 rows: 3 × 100 + 2 × 20 = 340 by 3 × 100 + 2 × 10 = 320.
        // In 2 rows they need 4 columns: 4 × 100 + 3 × 20 = 460 by 2 × 100 + 10 = 210.
        Assert.Equal(new Vector2(width, height), grid.Rect.Size);
        Assert.Equal(new Vector2(100, 100), cells[6].Rect.Size);
        if (constraint == GridConstraint.FixedColumnCount)
            Assert.Equal(new Vector2(0, 220), TopLeftInParent(cells[6])); // third row, first column
        else
            Assert.Equal(new Vector2(240, 110), TopLeftInParent(cells[6])); // 4 columns of 2 rows, filled row by row: (2, 1)
    }

    [Fact]
    public void A_fitter_sizes_a_text_to_its_preferred_width()
    {
        using var ui = new UiHarness();
        var rt = ui.Make("Label");
        var text = ui.Add<Engine.Text>(rt);
        text.Font = FixtureFiles.DejaVuSans;
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Value = "Hello";
        var fitter = ui.Add<ContentSizeFitter>(rt);
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Frames();
        // About 50.69 wide and 23.28 high; both scale with FontSize / 2048.
        Assert.Equal(5191 * 20f / 2048f, rt.Rect.Width, 3);
        Assert.Equal(2384 * 20f / 2048f, rt.Rect.Height, 3);
        text.Value = "Hello\nHello";
        ui.Frames();
        // Two lines are exactly twice the height of one, so no extra gap is added between them.
        Assert.Equal(2 * 2384 * 20f / 2048f, rt.Rect.Height, 3);
    }
}
