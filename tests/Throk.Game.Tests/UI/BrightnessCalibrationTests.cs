/*
 * Checks the brightness calibration that opens from the graphics options. GraphicsTabOn builds a
 * menu whose terms are already accepted, opens the options and chooses a preset, and each test
 * then presses CalibrateBrightness. One test follows slider values through to the stored preset
 * brightness, the active volume's exposure and the symbol's colour; the other expects the NoEffect
 * notice. A frame is stepped between a press and the reading of its result.
 */
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Tests.Flow;
using Throk.Game.UI;

namespace Throk.Game.Tests.UI;

public sealed class BrightnessCalibrationTests
{
    /// <summary>The menu of a player past the terms, its options open on the graphics tab with a preset chosen.</summary>
    private static MenuRig GraphicsTabOn(string presetButton)
    {
        var menu = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        menu.Press("OptionButton");
        menu.Host.StepUntil("the options panel to open", 3f, () => menu.IsShown(presetButton));
        menu.Press(presetButton);
        menu.Host.Step();
        return menu;
    }

    [Fact]
    public void The_graphics_tab_opens_the_calibration_whose_slider_sets_the_presets_brightness_and_exposure()
    {
        var menu = GraphicsTabOn("UltraButton");
        Assert.False(menu.Ui.CalibrationShown);

        menu.Press("CalibrateBrightness");
        menu.Host.Step();
        Assert.True(menu.Ui.CalibrationShown);
        var slider = menu.Host.Get("CalibrationBrightness").GetComponent<Slider>()!;
        var symbol = menu.Host.Get("Symbol").GetComponent<Image>()!;
        Assert.Equal(menu.App.presetBrightness, (int)slider.Value);
        Assert.False(menu.IsShown("NoEffect"), "post-processing is on with ULTRA, so the brightness works");

        var graphics = menu.Host.Engine.GetSystem<Graphics>();
        // Read once, before the loop: each expected colour starts again from this unexposed base,
        // doubled for every unit of exposure (1 gives twice the base, 0 the base itself) and then
        // put through the tone curve.
        var symbolAtNoExposure = symbol.GameObject.GetComponent<ExposedImage>()!.BaseColor.R;
        // The last value is 2 because the check after closing expects UltraBrightness to hold it;
        // 3 before 2 also covers lowering the brightness.
        foreach (var brightness in new[] { 0, 3, 2 })
        {
            slider.Value = brightness;
            menu.Host.Step();
            var presetExposure = menu.Manager.VolumeTemplate(brightness, withBloom: true)!.GetComponent<PostProcessVolume>()!.PostExposure;
            Assert.Equal(brightness, menu.App.presetBrightness);
            Assert.Equal(presetExposure, graphics.ActiveVolume!.PostExposure);
            Assert.Equal(ToneCurve.Apply(symbolAtNoExposure * MathF.Pow(2f, presetExposure)), symbol.Color.R, 4);
        }

        menu.Press("CalibrationDone");
        menu.Host.Step();
        Assert.False(menu.Ui.CalibrationShown);
        Assert.Equal(2f, menu.Host.Get("UltraBrightness").GetComponent<Slider>()!.Value);
    }

    [Fact]
    public void With_post_processing_off_the_calibration_says_the_brightness_has_no_effect()
    {
        var menu = GraphicsTabOn("NormalButton");
        menu.Press("CalibrateBrightness");
        menu.Host.Step();
        Assert.True(menu.IsShown("NoEffect"));
    }
}
