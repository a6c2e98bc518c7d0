using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class ToneCurveTests
{
    [Fact]
    public void The_curve_rises_everywhere_and_no_light_the_level_can_make_reaches_white_on_eight_bits()
    {
        var previous = ToneCurve.Apply(0f);
        Assert.Equal(0f, previous);
        for (var x = 0.001f; x < 64f; x *= 1.05f)
        {
            var y = ToneCurve.Apply(x);
            Assert.True(y > previous, $"the curve does not rise at {x}");
            previous = y;
        }

        // A surface lit sixty-four times past white is still a step short of 255.
        Assert.True(ToneCurve.Apply(64f) * 255f < 254.5f);
    }

    [Theory]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.05f, 0.046f, 0.001f)] // the calibration's mark at the edge of black: the toe only
    [InlineData(0.5f, 0.496f, 0.001f)] // middle tones pass as they are
    [InlineData(2f, 0.89f, 0.01f)] // the shoulder: bright, below white
    public void Dark_and_middle_tones_pass_and_the_shoulder_bends_the_highlights(float light, float expected, float tolerance) =>
        Assert.InRange(ToneCurve.Apply(light), expected - tolerance, expected + tolerance);
}
