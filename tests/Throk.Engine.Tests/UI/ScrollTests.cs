/*
 * Checks that a masked list scrolls by drag, by wheel and by setting its position, and that clicks
 * land on the row now shown. List builds the scene and steps once, so that heights and scroll
 * range are settled before a test reads them. The content is 500 high in a viewport of 200, which
 * leaves 300 to scroll; the normalized position runs from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class ScrollTests
{
    /// <summary>A 300 x 200 viewport at the canvas centre over a list of ten 50-high buttons that sizes itself.</summary>
    private static (UiFixture Ui, ScrollRect Scroll, RectTransform Content, List<Button> Items, WidgetRecorder WidgetRecorder) List()
    {
        var ui = new UiFixture();
        var recorder = ui.CanvasObject.AddComponent<WidgetRecorder>();
        var viewport = ui.Image("Viewport", Vector2.Zero, new Vector2(300f, 200f));
        viewport.GameObject.AddComponent<RectMask>();
        // Starts with no height and hangs by its top edge, so it grows downward when the group
        // fits it to its rows.
        var content = ui.Rect("Content", Vector2.Zero, new Vector2(300f, 0f), viewport.GameObject, anchor: new Vector2(0.5f, 1f));
        content.Pivot = new Vector2(0.5f, 1f);
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Control and expansion are off so that rows keep their own 50; FitHeight then sums them.
        list.ChildControlHeight = false;
        list.ChildForceExpandHeight = false;
        list.FitHeight = true;
        var items = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var button = ui.Button($"Item{i}", Vector2.Zero, new Vector2(300f, 50f), content.GameObject);
            button.OnClick.Calls.Add(WidgetRecorder.Bind(recorder, nameof(WidgetRecorder.Named), $"{i}"));
            items.Add(button);
        }

        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        ui.Host.Step();
        return (ui, scroll, content, items, recorder);
    }

    [Fact]
    public void The_list_takes_the_height_of_its_rows_and_starts_at_the_top()
    {
        var (ui, scroll, content, _, _) = List();
        Assert.Equal(500f, content.Rect.Height, 3);
        // The viewport's top edge: the canvas centre at 540 plus half of 200.
        Assert.Equal(640f, content.Rect.Max.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        Assert.Null(ui.Host.Click(ui.At(0f, -150f))); // row 5 lies below the viewport: masked away
    }

    [Fact]
    public void A_drag_scrolls_instead_of_clicking_and_stops_at_the_ends_while_a_tap_still_clicks()
    {
        var (ui, scroll, _, items, recorder) = List();
        ui.Touch(1, TouchPhase.Began, ui.At(0f, 75f)); // on row 0
        ui.Host.Step();
        ui.Touch(1, TouchPhase.Moved, ui.At(0f, 125f));
        ui.Host.Step();
        ui.Touch(1, TouchPhase.Moved, ui.At(0f, 175f));
        ui.Host.Step();
        ui.Touch(1, TouchPhase.Ended, ui.At(0f, 175f));
        ui.Host.Step();
        Assert.Empty(recorder.Calls);
        // The finger rose 100 in two moves, and all of it counts: nothing is lost to the start of
        // the drag.
        Assert.Equal(1f - (100f / 300f), scroll.VerticalNormalizedPosition, 3);

        Assert.Same(items[2], ui.Host.Click(ui.At(0f, 75f))); // 100 up: row 2 is the top row now
        scroll.VerticalNormalizedPosition = 1f;
        Assert.Same(items[0], ui.Host.Click(ui.At(0f, 75f)));

        ui.Touch(2, TouchPhase.Began, ui.At(0f, -75f));
        ui.Host.Step();
        // Moves 975 up with just 300 to scroll, so the position has to stop at 0.
        ui.Touch(2, TouchPhase.Moved, ui.At(0f, 900f));
        ui.Host.Step();
        ui.Touch(2, TouchPhase.Ended, ui.At(0f, 900f));
        ui.Host.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // 175 below the viewport's top plus 300 scrolled is 475 into the content, which is row 9.
        Assert.Same(items[9], ui.Host.Click(ui.At(0f, -75f)));
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_pointer()
    {
        var (ui, scroll, _, _, _) = List();
        ui.Host.Engine.InputSource = new Wheel(ui.At(0f, 0f), new Vector2(0f, -1f));
        ui.Host.Step();
        // One notch down moves the content by 80 of its 300.
        Assert.Equal(1f - (80f / 300f), scroll.VerticalNormalizedPosition, 3);
    }

    private sealed class Wheel(Vector2 point, Vector2 notches) : IInputSource
    {
        public void Poll(InputState state, Time time)
        {
            state.ScreenWidth = 1920;
            state.ScreenHeight = 1080;
            state.PointerPosition = point;
            // Reported again on each poll, so one host step stands for one notch.
            state.ScrollDelta = notches;
        }
    }
}
