/*
 * Checks automatic layout on real UI trees: a horizontal group sharing out width, a vertical group
 * whose fitter follows its texts, and a grid placing cells. Each test opens its own host and
 * canvas, builds a parent with a layout component and children, lets layout run, then reads sizes
 * or screen rectangles. Layout runs either through host.Step() or, where a result is wanted within
 * the same frame, through LayoutRebuilder. Screen Y grows upwards, so a higher row has the larger
 * Y.
 */
using System.Numerics;
using Kolvo.Engine.UI;

namespace Kolvo.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Sizes left at -1 claim nothing: in the 400-wide case a and b pass -1 as flexible width, and
    /// c, with 1, takes all of the spare 100.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float prefH = -1)
    {
        var rt = UiBuild.Rect(name, parent);
        var e = rt.GameObject.AddComponent<LayoutElement>();
        e.MinWidth = minW;
        e.PreferredWidth = prefW;
        e.FlexibleWidth = flexW;
        e.PreferredHeight = prefH;
        return rt;
    }

    private static float Left(RectTransform rt) => rt.ScreenRect.X;

    /// <summary>
    /// Expected edges include the left padding of 10. At width 210 the share is (190 - 130) / (280
    /// - 130) = 0.4, so a and b get 50 + 0.4 * 50 = 70 and c gets 30 + 0.4 * 50 = 50.
    /// </summary>
    [Theory]
    // 380 of room for 280 preferred: the flexible child takes the other 100.
    [InlineData(400f, new[] { 10f, 110f, 210f }, new[] { 100f, 100f, 180f })]
    // 190 of room, between the 130 minimum and the 280 preferred: every child gets 40% of its way from one to the other.
    [InlineData(210f, new[] { 10f, 80f, 150f }, new[] { 70f, 70f, 50f })]
    public void A_horizontal_group_gives_preferred_then_flexible_space(float width, float[] lefts, float[] widths)
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var row = UiBuild.Rect("Row", canvas.Transform).At(0, 0, width, 50);
        var g = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.Padding = new RectOffset(10, 10, 5, 5);
        // With forced expansion off, spare width goes by the children's flexible values, which is
        // what the first case measures.
        g.ChildForceExpandWidth = false;
        var kids = new[] { Child(row, "a", 50, 100), Child(row, "b", 50, 100), Child(row, "c", 30, 80, 1) };
        host.Step();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(lefts[i], Left(kids[i]), 2);
            Assert.Equal(widths[i], kids[i].Width, 2);
            Assert.Equal(40f, kids[i].Height, 2); // the cross axis fills the padded height
        }
    }

    [Fact]
    public void A_vertical_group_with_a_fitter_grows_with_its_texts_and_is_readable_at_once()
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var list = UiBuild.Rect("List", canvas.Transform).At(0, 100, 200, 10);
        var v = list.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.ChildForceExpandHeight = false;
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // One line of text is as high as ascent plus descent; the expected list heights are built
        // from this.
        var line = Font.Default.Ascent(20) + Font.Default.Descent(20);
        for (var i = 0; i < 3; i++) UiBuild.Text("T" + i, list, "Row " + i, 20);

        // No frame has run yet, so this call alone must grow the list from its starting height of
        // 10.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        // Three lines have two gaps of 4 between them, hence the 8.
        Assert.Equal(3 * line + 8, list.Height, 2);
        var first = (RectTransform)list.GetChild(0);
        var last = (RectTransform)list.GetChild(2);
        Assert.True(first.ScreenRect.Y > last.ScreenRect.Y, "the first child sits on top");
        Assert.Equal(list.ScreenRect.YMax, first.ScreenRect.YMax, 2);

        // A hidden child must give up its gap as well as its line: two lines and a single gap of 4
        // remain.
        list.GetChild(1).GameObject.SetActive(false);
        host.Step();
        Assert.Equal(2 * line + 4, list.Height, 2);
    }

    /// <summary>
    /// Eight cells in 3 fixed columns make rows of 3, 3 and 2, although three columns need 170 of
    /// the 120 width, so the constraint wins over the width. Two fixed rows give 8 / 2 = 4 columns.
    /// Flexible fits two, as 50 + 10 + 50 = 110.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 3, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 4, 2)]
    [InlineData(GridConstraint.Flexible, 0, 2, 4)] // as many 50-wide cells as the 120 width holds
    public void A_grid_fills_rows_from_the_upper_left(GridConstraint constraint, int count, int columns, int rows)
    {
        using var host = UiHosts.New();
        var canvas = UiHosts.Canvas();
        var grid = UiBuild.Rect("Grid", canvas.Transform).At(0, 0, 120, 400);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(50, 30);
        g.Spacing = new Vector2(10, 5);
        g.Constraint = constraint;
        g.ConstraintCount = count;
        var cells = Enumerable.Range(0, 8).Select(i => UiBuild.Rect("C" + i, grid)).ToList();
        host.Step();
        // Counting the different left and bottom edges gives the columns and rows without relying
        // on the order of the cells.
        var xs = cells.Select(c => c.ScreenRect.X).Distinct().Count();
        var ys = cells.Select(c => c.ScreenRect.Y).Distinct().Count();
        Assert.Equal((columns, rows), (xs, ys));
        Assert.Equal(new Rect(0, 370, 50, 30), cells[0].ScreenRect);
        Assert.Equal(60f, cells[1].ScreenRect.X, 2);
        // cells[columns] is the first cell of the second row, one cell height and one gap (30 + 5)
        // below the first.
        Assert.Equal(370f - 35f, cells[columns].ScreenRect.Y, 2);
    }
}
