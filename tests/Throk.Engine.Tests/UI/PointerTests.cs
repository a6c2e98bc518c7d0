/*
 * Checks which widget a finger or the mouse reaches, and when a click fires. Most scenes come from
 * ButtonScene, whose recorder logs a line for each call the button makes. Touches are queued on
 * the fixture and take effect in the next host step, so the tests step between the phases of a
 * touch and look at the state in between. The last tests press widgets by name, through the host's
 * click path or through the interface's own press.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class PointerTests
{
    /// <summary>A button with a label inside, and the things that may lie over it.</summary>
    private static (UiFixture Ui, Button Button, WidgetRecorder WidgetRecorder) ButtonScene()
    {
        var ui = new UiFixture();
        var recorder = ui.CanvasObject.AddComponent<WidgetRecorder>();
        var button = ui.Button("Play", Vector2.Zero, new Vector2(200f, 100f));
        button.OnClick.Calls.Add(WidgetRecorder.Bind(recorder, nameof(WidgetRecorder.Named), "play"));
        var label = ui.Rect("Label", Vector2.Zero, new Vector2(180f, 80f), button.GameObject).GameObject.AddComponent<TextLabel>();
        label.Text = "Play";
        // Makes the label catch the pointer in front of its button, so a hit on it has to be
        // passed up to the parent.
        label.RaycastTarget = true;
        return (ui, button, recorder);
    }

    [Fact]
    public void A_click_on_a_child_graphic_reaches_its_button_and_fires_on_release_over_it()
    {
        var (ui, button, recorder) = ButtonScene();

        // The label reaches 90 across and 40 up from the centre, so this point hits the label and
        // not the bare button.
        Assert.Same(button, ui.Host.Click(ui.At(80f, 30f)));
        Assert.Equal(["named play"], recorder.Calls);
        // The button ends 100 from the centre; 120 misses it, and the call count stays at one.
        Assert.Null(ui.Host.Click(ui.At(120f, 0f)));
        Assert.Single(recorder.Calls);
    }

    [Fact]
    public void Sliding_off_before_release_cancels_the_click_and_the_finger_stays_with_the_interface()
    {
        var (ui, _, recorder) = ButtonScene();
        // Finger 1 starts on the button and finger 2 beside it; they then swap places, which shows
        // that the starting point decides who owns a finger.
        ui.Touch(1, TouchPhase.Began, ui.At(0f, 0f));
        ui.Touch(2, TouchPhase.Began, ui.At(500f, 0f));
        ui.Host.Step();
        Assert.Equal([1], ui.Host.Engine.Input.FingersOverInterface);

        ui.Touch(1, TouchPhase.Moved, ui.At(400f, 0f));
        ui.Touch(2, TouchPhase.Moved, ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Equal([1], ui.Host.Engine.Input.FingersOverInterface); // finger 2 began in the view: it stays the game's

        ui.Touch(1, TouchPhase.Ended, ui.At(400f, 0f));
        ui.Touch(2, TouchPhase.Ended, ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Equal([1], ui.Host.Engine.Input.FingersOverInterface); // still taken in the frame it lifts
        // Neither finger fires: 1 was pressed on the button but released outside, and 2 was
        // released on it without being pressed there.
        Assert.Empty(recorder.Calls);

        ui.Host.Step();
        Assert.Empty(ui.Host.Engine.Input.FingersOverInterface);
    }

    [Fact]
    public void A_turned_panel_turns_its_children_for_drawing_and_for_the_pointer()
    {
        var ui = new UiFixture();
        var panel = ui.Rect("Panel", Vector2.Zero, new Vector2(400f, 400f));
        panel.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 90f);
        var button = ui.Button("Right", new Vector2(150f, 0f), new Vector2(80f, 40f), panel.GameObject);
        var bar = ui.Image("Bar", new Vector2(0f, -150f), new Vector2(200f, 20f), panel.GameObject);
        bar.ImageType = ImageType.Filled;
        bar.FillAmount = 0.5f;
        ui.Host.Step();

        // A quarter turn anticlockwise takes the right-hand button to the top.
        var drawn = ui.Ui.DrawList.Single(i => i.Source == button.GameObject);
        Assert.Equal(90f, drawn.RotationDegrees, 3);
        // The turn takes (x, y) to (-y, x), so (150, 0) becomes (0, 150), or (960, 690) in the
        // window. The rectangle keeps its unturned size, and the angle is carried beside it.
        Assert.Equal(new Vector2(960f, 690f), drawn.Rect.Center);
        Assert.Equal(new Vector2(80f, 40f), drawn.Rect.Size);
        Assert.Same(button, ui.Host.Click(ui.At(0f, 150f)));
        Assert.Same(button, ui.Host.Click(ui.At(15f, 185f))); // inside the turned 40 x 80 box, outside the unturned one
        // This is where the button would be without the turn, so nothing may answer here.
        Assert.Null(ui.Host.Click(ui.At(150f, 0f)));

        // The bar below the centre goes to the right; its filled half (the left one before the turn) is the lower half.
        var half = ui.Ui.DrawList.Single(i => i.Source == bar.GameObject);
        // The left half of the bar has its centre at (-50, -150) before the turn and at (150, -50)
        // after it, which is (1110, 490) in the window.
        Assert.True(Vector2.Distance(new Vector2(1110f, 490f), half.Rect.Center) < 0.01f, $"{half.Rect.Center}");
    }

    [Fact]
    public void A_virtual_finger_of_the_desktop_controls_passes_through_the_interface()
    {
        var (ui, _, recorder) = ButtonScene();
        // Marked before the touch begins, so that the interface leaves the finger alone from its
        // first frame.
        ui.Ui.VirtualFingers.Add(7);
        ui.Touch(7, TouchPhase.Began, ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Empty(ui.Host.Engine.Input.FingersOverInterface);
        ui.Touch(7, TouchPhase.Ended, ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Empty(recorder.Calls);
    }

    /// <summary>
    /// The ways to lay something over the button. It is public because a public theory takes it as
    /// a parameter.
    /// </summary>
    public enum Cover
    {
        Panel,
        PanelNotCatching,
        GroupNotBlocking,
        HiddenPanel,
        LaterCanvas,
        MaskedAway,
    }

    // What lies over the button decides whether the click reaches it.
    [Theory]
    [InlineData(Cover.Panel, false)]
    [InlineData(Cover.PanelNotCatching, true)]
    [InlineData(Cover.GroupNotBlocking, true)]
    [InlineData(Cover.HiddenPanel, true)]
    [InlineData(Cover.LaterCanvas, false)]
    [InlineData(Cover.MaskedAway, true)]
    public void Only_the_top_most_graphic_that_catches_the_pointer_is_reached(Cover cover, bool reachesButton)
    {
        var (ui, button, recorder) = ButtonScene();
        var full = new Vector2(1920f, 1080f);
        switch (cover)
        {
            case Cover.Panel:
                ui.Image("Panel", Vector2.Zero, full);
                break;
            case Cover.PanelNotCatching:
                ui.Image("Panel", Vector2.Zero, full).RaycastTarget = false;
                break;
            case Cover.GroupNotBlocking:
                var group = ui.Rect("Group", Vector2.Zero, full);
                // The panel below keeps its own raycast setting; the switch on its parent group is
                // what lets the click through.
                group.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                ui.Image("Panel", Vector2.Zero, full, group.GameObject);
                break;
            case Cover.HiddenPanel:
                ui.Image("Panel", Vector2.Zero, full).GameObject.SetActive(false);
                break;
            case Cover.LaterCanvas:
                var overlay = ui.Host.Engine.CreateObject("Overlay");
                // The higher sort order puts this canvas over the button's own, so its panel is
                // hit first.
                overlay.AddComponent<Canvas>().SortOrder = 1;
                ui.Image("Panel", Vector2.Zero, full, overlay);
                break;
            case Cover.MaskedAway:
                // A panel inside a small mask far from the button: the part over the button is cut away.
                var mask = ui.Rect("Mask", new Vector2(600f, 0f), new Vector2(100f, 100f));
                mask.GameObject.AddComponent<RectMask>();
                // The offset of -600 undoes the mask's 600, so the panel's rectangle does cover
                // the button and the mask alone keeps it from being hit.
                ui.Image("Panel", new Vector2(-600f, 0f), full, mask.GameObject);
                break;
        }

        var clicked = ui.Host.Click(ui.At(0f, 0f));
        // Compares with the button instead of testing for null, as the covered cases require just
        // that the button is not what was clicked.
        Assert.Equal(reachesButton, clicked == button);
        Assert.Equal(reachesButton ? 1 : 0, recorder.Calls.Count);
    }

    [Fact]
    public void A_disabled_button_takes_the_finger_but_does_not_fire_and_shows_its_disabled_colour()
    {
        var (ui, button, recorder) = ButtonScene();
        button.Interactable = false;
        ui.Touch(1, TouchPhase.Began, ui.At(0f, 0f));
        ui.Host.Step();
        // The finger still belongs to the interface, so a tap on a disabled button does not fall
        // through to the game.
        Assert.Contains(1, ui.Host.Engine.Input.FingersOverInterface);
        ui.Touch(1, TouchPhase.Ended, ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Empty(recorder.Calls);
        Assert.Equal(SelectionState.Disabled, button.State);
        var drawn = ui.Ui.DrawList.Single(i => i.Source == button.GameObject);
        Assert.Equal(button.DisabledColor, drawn.Color);

        // A switched-off group above it disables it the same way; switching back lets it fire.
        button.Interactable = true;
        // Sits on the canvas object, an ancestor of the button, whose own Interactable is true
        // again by now.
        var group = ui.CanvasObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Assert.Null(ui.Host.Click(ui.At(0f, 0f)));
        group.Interactable = true;
        Assert.Same(button, ui.Host.Click(ui.At(0f, 0f)));
        // One call in the whole test: the tap on the disabled button and the click under the
        // switched-off group added none.
        Assert.Single(recorder.Calls);
    }

    [Fact]
    public void The_button_shows_pressed_while_held_over_it_and_highlighted_under_the_free_mouse()
    {
        var (ui, button, _) = ButtonScene();
        ui.Touch(1, TouchPhase.Began, ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        ui.Touch(1, TouchPhase.Moved, ui.At(300f, 0f));
        ui.Host.Step();
        // The finger is still down, but off the button, which is enough to drop the pressed look.
        Assert.Equal(SelectionState.Normal, button.State);
        ui.Touch(1, TouchPhase.Ended, ui.At(300f, 0f));
        ui.Host.Step();

        // The finger has lifted, and this source reports a pointer position without touches, so
        // the highlight comes from hovering alone.
        ui.Host.Engine.InputSource = new HoverAt(ui.At(0f, 0f));
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);
    }

    [Fact]
    public void The_headless_host_presses_a_widget_by_name_through_the_click_path()
    {
        var (ui, button, recorder) = ButtonScene();
        Assert.Same(button, ui.Host.Press("Play"));
        Assert.Equal(["named play"], recorder.Calls);

        // Centred over the 200 x 100 button and larger than it. Pressing by name still aims at a
        // place on the screen, so the cover takes the click.
        ui.Image("Cover", Vector2.Zero, new Vector2(400f, 400f));
        Assert.NotSame(button, ui.Host.Press("Play"));
        Assert.Single(recorder.Calls);

        var missing = Assert.Throws<InvalidOperationException>(() => ui.Host.Press("Quit"));
        Assert.Contains("\"Quit\"", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hot_key_presses_a_widget_by_name_without_the_game_seeing_a_finger()
    {
        var (ui, button, recorder) = ButtonScene();
        // The result tells whether the name was found. The press itself is spread over the next
        // two steps: down in the first, released and fired in the second.
        Assert.True(ui.Ui.Press("Play"));
        Assert.False(ui.Ui.Press("Quit"));
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Empty(ui.Host.Engine.Input.Touches);
        Assert.Empty(recorder.Calls);
        ui.Host.Step();
        Assert.Equal(["named play"], recorder.Calls);

        button.Interactable = false;
        ui.Ui.Press("Play");
        // Two steps cover a whole press, so the unchanged count shows it was refused and not
        // merely pending.
        ui.Host.Step(2);
        Assert.Single(recorder.Calls);
    }

    private sealed class HoverAt(Vector2 point) : IInputSource
    {
        public void Poll(InputState state, Time time)
        {
            // The same window size that the fixture's points are worked out for.
            state.ScreenWidth = 1920;
            state.ScreenHeight = 1080;
            state.PointerPosition = point;
        }
    }
}
