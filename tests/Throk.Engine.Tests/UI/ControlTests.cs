/*
 * Tests sliders and toggles through three ways of changing them: from code, from touches or
 * clicks, and while a scene is being built. A WidgetRecorder bound to OnValueChanged writes down
 * the calls it gets, and the tests compare that list to see which changes notify and in what
 * order. UiFixture supplies the canvas, the host and the conversion from canvas positions to
 * pointer positions, with the origin in the middle of the canvas.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.Engine.Tests.UI;

public sealed class ControlTests
{
    private static (UiFixture Ui, Slider Slider, WidgetRecorder WidgetRecorder, RectTransform Fill) SliderScene(Action<Slider>? configure = null)
    {
        var ui = new UiFixture();
        var recorder = ui.CanvasObject.AddComponent<WidgetRecorder>();
        var track = ui.Rect("Track", Vector2.Zero, new Vector2(400f, 40f));
        var fill = ui.Rect("Fill", Vector2.Zero, Vector2.Zero, track.GameObject);
        fill.GameObject.AddComponent<Image>();

        // Content sets the fields before the slider joins the scene, in whatever order the file has.
        var slider = new Slider { Value = 150f, FillRect = fill };
        configure?.Invoke(slider);
        // Bound before the slider joins the scene, so a notification sent while joining would be
        // recorded too. A dynamic binding passes on the slider's new value.
        slider.OnValueChanged.Calls.Add(WidgetRecorder.Bind(recorder, nameof(WidgetRecorder.Changed), dynamic: true));
        track.GameObject.AddComponent<Image>();
        track.GameObject.AddComponent(slider);
        return (ui, slider, recorder, fill);
    }

    [Fact]
    public void Setting_a_slider_notifies_its_handler_only_when_the_value_changes()
    {
        var (_, slider, recorder, fill) = SliderScene(s =>
        {
            s.MaxValue = 270f;
            s.MinValue = 30f;
            s.WholeNumbers = true;
        });
        Assert.Equal(150f, slider.Value); // the value set before the range kept
        Assert.Empty(recorder.Calls); // loading notifies nothing
        // (150 - 30) / (270 - 30) = 0.5, so the fill ends halfway along the track.
        Assert.Equal(0.5f, fill.AnchorMax.X, 4);

        slider.Value = 150f;
        slider.Value = 100.4f;
        slider.Value = 100f;
        slider.Value = 500f;
        slider.SetValueWithoutNotify(40f);
        slider.MaxValue = 35f; // the range moves the value: that is a change too
        // Setting 150 changes nothing; 100.4 rounds to 100, which makes the next 100 no change;
        // 500 is clamped to 270. The 40 is set silently, and lowering the maximum then pushes it
        // to 35, the full end of the range 30 to 35.
        Assert.Equal(["value 100", "value 270", "value 35"], recorder.Calls);
        Assert.Equal(1f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void Dragging_along_a_slider_sets_its_value_from_the_pointer_and_reversed_directions_read_the_other_way()
    {
        var (ui, slider, recorder, fill) = SliderScene(s => s.MaxValue = 200f);
        // The track is 400 wide around the origin, so -100 lies a quarter along it: 0.25 * 200 =
        // 50.
        ui.Touch(1, TouchPhase.Began, ui.At(-100f, 0f));
        ui.Host.Step();
        Assert.Equal(50f, slider.Value, 3);
        ui.Touch(1, TouchPhase.Moved, ui.At(900f, 300f)); // far past the end, off the control: still dragged
        ui.Host.Step();
        ui.Touch(1, TouchPhase.Ended, ui.At(900f, 300f));
        ui.Host.Step();
        Assert.Equal(200f, slider.Value, 3);
        // Releasing at the same place adds no third call, as the value is already 200.
        Assert.Equal(["value 50", "value 200"], recorder.Calls);

        slider.Direction = SliderDirection.RightToLeft;
        ui.Host.Click(ui.At(100f, 0f));
        // From the right end, 100 is again a quarter of the way, so the value is 50 and the fill
        // covers the track from 0.75 to its right end.
        Assert.Equal(50f, slider.Value, 3);
        Assert.Equal(new Vector2(0.75f, 0f), fill.AnchorMin);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_notifies_from_code_only_on_change()
    {
        var ui = new UiFixture();
        var recorder = ui.CanvasObject.AddComponent<WidgetRecorder>();
        var background = ui.Image("Cheat", Vector2.Zero, new Vector2(60f, 60f));
        var checkmark = ui.Image("Checkmark", Vector2.Zero, new Vector2(40f, 40f), background.GameObject);
        var toggle = new Toggle { Checkmark = checkmark };
        toggle.OnValueChanged.Calls.Add(WidgetRecorder.Bind(recorder, nameof(WidgetRecorder.Switched), dynamic: true));
        // This binding carries a fixed argument, so it reports "noclip" whatever the toggle's
        // state.
        toggle.OnValueChanged.Calls.Add(WidgetRecorder.Bind(recorder, nameof(WidgetRecorder.Named), "noclip"));
        background.GameObject.AddComponent(toggle);
        ui.Host.Step();
        Assert.DoesNotContain(ui.Ui.DrawList, i => i.Source == checkmark.GameObject);

        Assert.Same(toggle, ui.Host.Click(ui.At(0f, 0f))); // the checkmark is hit, the toggle flips
        Assert.True(toggle.IsOn);
        Assert.Contains(ui.Ui.DrawList, i => i.Source == checkmark.GameObject);
        toggle.IsOn = true;
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        // The click and the switch to off each run both bindings in the order they were added.
        // Setting true again and the silent change run neither.
        Assert.Equal(["on True", "named noclip", "on False", "named noclip"], recorder.Calls);
    }

    [Fact]
    public void Values_set_while_a_scene_is_built_notify_nothing_and_a_hidden_panel_still_notifies()
    {
        var ui = new UiFixture();
        var recorder = ui.CanvasObject.AddComponent<WidgetRecorder>();
        // Loading the menu would otherwise take the canvas, and the recorder on it, away with the
        // old scene.
        ui.Host.Engine.Scenes.DontDestroyOnLoad(ui.CanvasObject);
        ui.Host.Engine.Scenes.Register("Menu", new DelegateSceneSource(scene =>
        {
            var panel = scene.CreateObject("Settings");
            panel.SetActive(false);
            var volume = scene.CreateObject("Volume", panel.Transform).AddComponent<Slider>();
            // Bound before the value is set, so the empty list after loading shows that the
            // assignment itself stayed silent.
            volume.OnValueChanged.Calls.Add(WidgetRecorder.Bind(recorder, nameof(WidgetRecorder.Changed), dynamic: true));
            volume.Value = 0.8f;
        }));
        ui.Host.LoadScene("Menu");
        // The slider sits under an inactive panel, so the search must include inactive objects to
        // find it.
        var slider = ui.Host.Engine.Scenes.FindComponents<Slider>(includeInactive: true).Single();
        Assert.Equal(0.8f, slider.Value);
        Assert.Empty(recorder.Calls);

        slider.Value = 0.5f;
        Assert.Equal(["value 0.5"], recorder.Calls);
    }
}
