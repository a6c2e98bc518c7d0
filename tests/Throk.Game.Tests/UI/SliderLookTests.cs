/*
 * Checks the geometry and value label of the sliders found in the menu scene, inactive ones
 * included. Each is made visible, set to half its range and then measured against its groove,
 * handle and caption.
 */
using Throk.Engine.UI;

namespace Throk.Game.Tests.UI;

public sealed class SliderLookTests
{
    [Fact]
    public void Every_setting_slider_fills_inside_its_groove_shows_its_value_and_leaves_its_caption_clear()
    {
        var menu = new MenuScene();
        var sliders = menu.Engine.Scenes.FindComponents<Slider>(includeInactive: true).ToList();
        Assert.NotEmpty(sliders);
        foreach (var slider in sliders)
        {
            var name = slider.GameObject.Name;
            slider.GameObject.SetActive(true);
            // An inactive ancestor would keep the slider inactive in the hierarchy, so the whole
            // chain up to the root is switched on.
            for (var parent = slider.Transform.Parent; parent is not null; parent = parent.Parent)
            {
                parent.GameObject.SetActive(true);
            }

            slider.NormalizedValue = 0.5f;
            var groove = slider.GameObject.GetComponent<RectTransform>()!.Rect;
            var fill = slider.FillRect!.Rect;
            var handle = slider.HandleRect!.Rect;
            var caption = slider.Transform.Find("Caption")!.GameObject.GetComponent<RectTransform>()!.Rect;

            // Half a unit of slack absorbs rounding in the layout.
            Assert.True(fill.X >= groove.X - 0.5f && fill.Max.X <= groove.Max.X + 0.5f, $"{name}: the fill runs outside the groove");
            Assert.True(fill.Height <= groove.Height + 0.5f, $"{name}: the fill is taller than the groove");
            Assert.True(handle.Height <= groove.Height * 2f, $"{name}: the handle is {handle.Height} high on a {groove.Height} groove");
            Assert.True(handle.Max.Y <= caption.Y, $"{name}: the handle covers the caption");
            // The expected text uses the slider's own format and the invariant culture, so the
            // result does not depend on the machine's locale.
            Assert.Equal(slider.Value.ToString(slider.ValueFormat, System.Globalization.CultureInfo.InvariantCulture), slider.ValueLabel!.Text);
        }
    }
}
