/*
 * Checks where layout groups put their children. Panel builds a 300 x 200 panel with a chosen
 * group and equal children, a test then sets the group's options, and LayoutNow or a host step
 * runs the layout. The results are read from the rectangles, which TopLeft turns into distances
 * right and down from the panel's corner. DiagonalLayout shows that a group written outside the
 * engine can rely on the same base class.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>
    /// Leaves the layout to the caller, who still has options to set. Padding is 10 on the left and
    /// 5 at the top, which the expected positions below include.
    /// </summary>
    private static (UiFixture Ui, RectTransform Panel, List<RectTransform> Children) Panel<T>(int children, Vector2 childSize)
        where T : LayoutGroup, new()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(300f, 200f));
        panel.Pivot = new Vector2(0f, 1f);
        panel.AnchoredPosition = Vector2.Zero;
        var group = panel.GameObject.AddComponent<T>();
        group.PaddingLeft = 10f;
        group.PaddingTop = 5f;
        var list = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            list.Add(ui.Rect($"Item{i}", Vector2.Zero, childSize, panel.GameObject));
        }

        return (ui, panel, list);
    }

    // Positions from the panel's top-left corner, in canvas units (the panel's top-left is the canvas centre).
    private static Vector2 TopLeft(RectTransform panel, RectTransform child) =>
        new(child.Rect.X - panel.Rect.X, panel.Rect.Max.Y - child.Rect.Max.Y);

    [Fact]
    public void Vertical_group_stacks_from_the_top_inside_the_padding_and_skips_what_is_out_of_layout()
    {
        var (ui, panel, items) = Panel<VerticalLayoutGroup>(4, new Vector2(50f, 40f));
        var group = panel.GameObject.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 10f;
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = false;
        group.PaddingRight = 20f;
        items[1].GameObject.SetActive(false);
        items[2].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Taken before the layout runs, to show afterwards that the ignored child was neither
        // moved nor resized.
        var ignoredBefore = items[2].Rect;
        ui.Ui.LayoutNow();

        Assert.Equal(new Vector2(10f, 5f), TopLeft(panel, items[0]));
        // Padding 5, item 0's height 40 and one gap of 10 give 55: the two children left out take
        // neither room nor spacing.
        Assert.Equal(new Vector2(10f, 55f), TopLeft(panel, items[3]));
        Assert.Equal(new Vector2(270f, 40f), items[0].Rect.Size); // width controlled and expanded: 300 - 10 - 20
        Assert.Equal(ignoredBefore, items[2].Rect);
    }

    [Fact]
    public void Horizontal_group_shares_the_room_left_by_flexible_weights()
    {
        var (ui, panel, items) = Panel<HorizontalLayoutGroup>(2, new Vector2(50f, 40f));
        var group = panel.GameObject.GetComponent<HorizontalLayoutGroup>()!;
        group.ChildForceExpandWidth = false;
        group.Spacing = 10f;
        // With forced expansion off, this weight alone decides who gets the spare width.
        items[1].GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1f;
        ui.Host.Step();

        // 290 of room: item 0 keeps 50, item 1 takes the 180 left plus its own 50.
        Assert.Equal(new Vector2(10f, 5f), TopLeft(panel, items[0]));
        Assert.Equal(50f, items[0].Rect.Width, 3);
        // Padding 10, item 0's width 50 and the gap of 10 put item 1 at 70.
        Assert.Equal(new Vector2(70f, 5f), TopLeft(panel, items[1]));
        Assert.Equal(230f, items[1].Rect.Width, 3);
        Assert.Equal(195f, items[1].Rect.Height, 3); // height expanded: 200 - 5
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 2, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 3, 3, 2)]
    [InlineData(GridConstraint.FixedRowCount, 3, 2, 3)]
    public void Grid_fills_rows_from_the_top_left(GridConstraint constraint, int count, int columns, int rows)
    {
        var (ui, panel, items) = Panel<GridLayoutGroup>(5, new Vector2(10f, 10f));
        var grid = panel.GameObject.GetComponent<GridLayoutGroup>()!;
        grid.CellSize = new Vector2(120f, 50f);
        grid.Spacing = new Vector2(10f, 4f);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        ui.Ui.LayoutNow();

        // Flexible takes the columns that fit in 290: two need 250, three would need 380. Three
        // fixed columns are kept although they run past the panel, and three fixed rows for five
        // items give two columns.
        Assert.Equal((columns, rows), grid.GridSize());
        Assert.Equal(new Vector2(10f, 5f), TopLeft(panel, items[0]));
        var last = items[4];
        // A cell and its gap step 130 across and 54 down. Item 4 lands in column 0, row 2 of a
        // two-column grid, at (10, 113), or in column 1, row 1 of a three-column one, at (140,
        // 59).
        Assert.Equal(new Vector2(10f + (4 % columns * 130f), 5f + (4 / columns * 54f)), TopLeft(panel, last));
        Assert.Equal(new Vector2(120f, 50f), last.Rect.Size);
    }

    /// <summary>A grid of its own that places children on a diagonal: the base's steps and helpers are all it needs.</summary>
    private sealed class DiagonalLayout : LayoutGroup
    {
        /// <summary>
        /// Records how many children the base had collected by the time the vertical input step
        /// ran.
        /// </summary>
        public int Counted;

        public override void CalculateLayoutInputVertical() => Counted = RectChildren.Count;

        /// <summary>
        /// Places both axes in one pass, 0 being across and 1 down, with each child 20 x 20 and 20
        /// further along both.
        /// </summary>
        public override void SetLayoutHorizontal()
        {
            for (var i = 0; i < RectChildren.Count; i++)
            {
                SetChildAlongAxis(RectChildren[i], 0, PaddingLeft + (i * 20f), 20f);
                SetChildAlongAxis(RectChildren[i], 1, PaddingTop + (i * 20f), 20f);
            }
        }

        /// <summary>
        /// Nothing is left to do here, since the horizontal step has set both axes.
        /// </summary>
        public override void SetLayoutVertical()
        {
        }
    }

    [Fact]
    public void A_game_layout_builds_on_the_base_steps_and_padding()
    {
        var (ui, panel, items) = Panel<DiagonalLayout>(3, new Vector2(50f, 50f));
        items[0].GameObject.SetActive(false);
        ui.Host.Step();

        Assert.Equal(2, panel.GameObject.GetComponent<DiagonalLayout>()!.Counted);
        // The inactive item 0 is not in the collected list, so item 1 gets index 0 and item 2
        // index 1.
        Assert.Equal(new Vector2(10f, 5f), TopLeft(panel, items[1]));
        Assert.Equal(new Vector2(30f, 25f), TopLeft(panel, items[2]));
    }
}
