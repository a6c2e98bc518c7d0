/*
 * Exercises the grid layout on bare panels and the menu's links, internet notice and frame counter
 * on the real menu scene. The grid tests build a canvas, a panel and its cells in a headless host,
 * step one frame so that the layout runs, then compare cell positions measured from the panel's
 * top-left corner. The others go through MenuScene and read what its headless device recorded or
 * what the widgets show.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.UI;
using Throk.Game.UI;

namespace Throk.Game.Tests.UI;

/// <summary>The menu's small components: the grid layout, the store links, the internet check, the frame counter.</summary>
public sealed class ExtrasTests
{
    /// <summary>
    /// Builds a panel with the given grid settings and returns it after one frame, when the cells
    /// have been placed. The returned list keeps inactive cells too, so an index in it is the
    /// child's creation order. The default of -1 for the inactive index matches no child, as they
    /// count from 0.
    /// </summary>
    private static (HeadlessHost Host, FlexibleGridLayout Grid, List<RectTransform> Children) Grid(
        int children, FitType fit, int rows = 0, int columns = 0, float width = 300f, float height = 200f, int inactive = -1)
    {
        var host = new HeadlessHost();
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.Engine.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        var grid = panel.AddComponent<FlexibleGridLayout>();
        grid.fitType = fit;
        grid.rows = rows;
        grid.columns = columns;
        grid.cellSize = new Vector2(40f, 30f);
        var rects = new List<RectTransform>();
        for (var i = 0; i < children; i++)
        {
            var child = host.Engine.CreateObject("Cell " + i, panel.Transform);
            rects.Add(child.AddComponent<RectTransform>());
            child.SetActive(i != inactive);
        }

        host.Step();
        return (host, grid, rects);
    }

    /// <summary>A child's cell: its column and row from the panel's top-left corner.</summary>
    private static (float X, float Y) TopLeft(RectTransform child) =>
        (child.AnchoredPosition.X - (child.SizeDelta.X * child.Pivot.X), -child.AnchoredPosition.Y - (child.SizeDelta.Y * (1f - child.Pivot.Y)));

    [Fact]
    public void Uniform_with_five_children_makes_two_rows_of_three_that_fill_the_panel()
    {
        // Five cells need three columns, as two by two holds only four, and then two rows. The
        // cell is 300 / 3 = 100 wide and 200 / 2 = 100 high, which replaces the 40 by 30 set by
        // the helper.
        var (_, grid, cells) = Grid(5, FitType.Uniform, width: 300f, height: 200f);
        Assert.Equal((2, 3), (grid.rows, grid.columns));
        Assert.True(grid.fitX && grid.fitY);
        Assert.Equal(new Vector2(100f, 100f), grid.cellSize);
        Assert.Equal([(0f, 0f), (100f, 0f), (200f, 0f), (0f, 100f), (100f, 100f)], cells.Select(TopLeft));
    }

    [Fact]
    public void Fixed_columns_choose_the_rows_and_keep_the_cell_size_unless_told_to_fit()
    {
        var (_, grid, cells) = Grid(9, FitType.FixedColumns, columns: 4);
        Assert.Equal((3, 4), (grid.rows, grid.columns));
        Assert.Equal(new Vector2(40f, 30f), grid.cellSize);
        // Cell 8 lies in row 8 / 4 = 2, so its top is at 2 * 30 = 60. The X of the position is
        // replaced by the cell's width, so the 40 here checks the size and not the column.
        Assert.Equal((40f, 60f), TopLeft(cells[8]) with { X = cells[8].SizeDelta.X });
    }

    [Fact]
    public void The_cell_width_takes_spacing_and_padding_out_of_the_panel()
    {
        var host = new HeadlessHost();
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.Engine.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(300f, 100f);
        var grid = panel.AddComponent<FlexibleGridLayout>();
        (grid.fitType, grid.rows, grid.fitX, grid.spacing, grid.PaddingLeft, grid.PaddingRight) = (FitType.FixedRows, 1, true, new Vector2(10f, 0f), 5f, 5f);
        for (var i = 0; i < 3; i++)
        {
            host.Engine.CreateObject("Cell " + i, panel.Transform).AddComponent<RectTransform>();
        }

        host.Step();
        Assert.Equal(3, grid.columns);
        // The width left for cells is 300 less 5 + 5 of padding and two gaps of 10, so 270 / 3 =
        // 90.
        Assert.Equal(90f, grid.cellSize.X, 3);
        // The third cell starts after the left padding and two cells with their gaps: 5 + 2 * (90
        // + 10) = 205.
        Assert.Equal(205f, TopLeft(panel.Transform.GetChild(2).GameObject.GetComponent<RectTransform>()!).X, 3);
    }

    [Fact]
    public void Inactive_children_count_for_the_grid_but_are_not_placed_and_an_empty_panel_places_nothing()
    {
        var (_, grid, cells) = Grid(5, FitType.FixedColumns, columns: 2, inactive: 1);
        // Five children in two columns need three rows; the four active ones alone would need two.
        Assert.Equal(3, grid.rows);
        Assert.Equal((0f, 0f), TopLeft(cells[0]));
        Assert.Equal(cells[1].SizeDelta, new Vector2(100f, 100f));   // left as created
        // The next active cell moves into the second column, the place the inactive one would have
        // had.
        Assert.Equal((40f, 0f), TopLeft(cells[2]));

        var (host, empty, _) = Grid(0, FitType.Uniform);
        host.Step();
        Assert.Equal((0, 0), (empty.rows, empty.columns));
    }

    /// <summary>
    /// The name is matched with its case, so "Rate" opens nothing, and neither does an empty name.
    /// A null address stands for an empty list of opened pages.
    /// </summary>
    [Theory]
    [InlineData("rate", "https://play.google.com/store/apps/details?id=com.throkgame.throk")]
    [InlineData("pro", "https://play.google.com/store/apps/details?id=com.throkgame.throkpro")]
    [InlineData("Rate", null)]
    [InlineData("", null)]
    public void Store_links_open_this_game_s_page_or_the_other_edition(string which, string? address)
    {
        var menu = new MenuScene();
        menu.Ui.OpenLinkPlateform(which);
        Assert.Equal(address is null ? [] : [address], menu.Device.OpenedAddresses);
    }

    [Fact]
    public void Only_web_addresses_open_from_links()
    {
        var menu = new MenuScene();
        menu.Ui.otherEditionAddress = "file:///etc/passwd";
        menu.Ui.OpenLinkPlateform("pro");
        var link = menu.Widget("optionPanel/supportPanel/SupportLink").GetComponent<hypertext>()!;
        link.OpenLink();
        link.link = "javascript:alert(1)";
        link.OpenLink();
        // Three attempts leave one entry: the first OpenLink, made while the link still had the
        // address from the scene. The two addresses that are not web pages must add nothing to the
        // device's list.
        Assert.Equal(["https://throk-game.example/support"], menu.Device.OpenedAddresses);
    }

    [Fact]
    public void The_internet_check_shows_the_notice_while_offline()
    {
        var menu = new MenuScene();
        menu.Device.IsNetworkReachable = false;
        Assert.False(menu.Ui.CheckInternet());
        Assert.True(menu.Shown("internetConnection"));
        // The notice is checked again only after another CheckInternet call, which both returns
        // the state and shows or hides the panel.
        menu.Device.IsNetworkReachable = true;
        Assert.True(menu.Ui.CheckInternet());
        Assert.False(menu.Shown("internetConnection"));
    }

    [Fact]
    public void The_frame_counter_starts_high_and_settles_on_the_frame_rate()
    {
        var menu = new MenuScene(frameSeconds: 1f / 50f);
        var counter = menu.Widget("FrameRate").GetComponent<TextLabel>()!;
        menu.Host.Step();
        Assert.True(int.Parse(counter.Text, System.Globalization.CultureInfo.InvariantCulture) > 200);
        // At 0.02 s a frame, 120 frames give the counter 2.4 s of game time to come down to 50.
        menu.Host.Step(120);
        // Rounded up, so a frame time a hair under 0.02 s reads 51.
        Assert.InRange(int.Parse(counter.Text, System.Globalization.CultureInfo.InvariantCulture), 50, 51);
    }
}
