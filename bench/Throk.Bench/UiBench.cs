/*
 * Builds a fixed tree of panels, buttons and labels in a headless host, then measures that one
 * tree for a plain frame, its allocations, a hit test, and a press with its release. Run is an
 * iterator, so each measurement happens when the caller asks for its figure. Ten frames run before
 * any timing, and the presses, which feed touches into the host, come last.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Engine.Input;
using Throk.Engine.UI;

namespace Throk.Bench;

/// <summary>
/// The interface's share of a frame: a menu-sized canvas of 20 panels with a vertical layout
/// of 20 buttons each (an image and a label per button, 800 graphics), laid out, state-shown
/// and turned into a draw list every frame; and one press, which hit-tests the whole tree.
/// </summary>
public sealed class UiBench : IBenchmark
{
    public string Name => "ui";

    public IEnumerable<Figure> Run()
    {
        var host = new HeadlessHost();
        var canvas = host.Engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var p = 0; p < 20; p++)
        {
            // Five columns by four rows: panel 7 is in column 2, row 1, so it sits at x = 0, y =
            // -130. At 360 x 250 the panels keep gaps of 20 and 10.
            var panel = Rect(host, $"Panel{p}", canvas, new Vector2((p % 5 * 380f) - 760f, (p / 5 * 260f) - 390f), new Vector2(360f, 250f));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
            var layout = panel.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 2f;
            for (var b = 0; b < 20; b++)
            {
                // Twenty buttons 10 high with 19 gaps of 2 need 238 of the panel's 250.
                var button = Rect(host, $"Button{p}.{b}", panel.GameObject, Vector2.Zero, new Vector2(340f, 10f));
                button.GameObject.AddComponent<Image>();
                button.GameObject.AddComponent<Button>();
                var label = Rect(host, "Label", button.GameObject, Vector2.Zero, new Vector2(300f, 10f));
                label.GameObject.AddComponent<TextLabel>().Text = $"Button {b} of panel {p}";
            }
        }

        host.Step(10);
        var ui = host.Engine.GetSystem<UiSystem>();
        var frame = Measure.MedianMilliseconds(() => host.Step(), runs: 101, warmup: 20);
        yield return new Figure("ui.frame_800_graphics", frame, "ms", 1.0);

        // Measured over 100 frames at once, then divided to give bytes per frame.
        var allocated = Measure.AllocatedBytes(() => host.Step(100));
        yield return new Figure("ui.steady_frame_allocations", allocated / 100.0, "bytes/frame", 0);

        var point = new Vector2(960f, 540f);
        var hit = Measure.MedianMilliseconds(() => ui.HitTest(point), runs: 101, warmup: 20);
        yield return new Figure("ui.hit_test_800_graphics", hit, "ms", 0.2);

        var press = Measure.MedianMilliseconds(
            () =>
            {
                // Press and release each get a frame of their own, so one run costs two frames.
                // Ending the touch lets the next run begin again with the same id.
                host.Input.AddTouch(new Touch(1, TouchPhase.Began, point, Vector2.Zero));
                host.Step();
                host.Input.AddTouch(new Touch(1, TouchPhase.Ended, point, Vector2.Zero));
                host.Step();
            },
            runs: 51);
        yield return new Figure("ui.press_and_release_two_frames", press, "ms", 2.0);
    }

    private static RectTransform Rect(HeadlessHost host, string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var rect = host.Engine.CreateObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
