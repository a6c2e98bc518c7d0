using Throk.Engine.Rendering;

namespace Throk.Game.Tests.Flow;

/// <summary>The fog fades of the x-ray goggles and the launch, frame by frame.</summary>
public sealed class FogTests
{
    // Step i of a fade sets the density of that step; the fog's switch is read after the fade.
    [Theory]
    [InlineData(false, 0.1f, new[] { 0.19f, 0.1837f }, 0.1f, true)]   // out to a floor: held at 0.1 from step 15, the fog stays on
    [InlineData(false, 0f, new[] { 0.19f, 0.1837f }, 0.19f / 30f, false)] // out to nothing: ends at a thirtieth, then off
    [InlineData(true, 0f, new[] { 0f, 0.00633f }, 0.19f * 29f / 30f, true)] // back in: ends short of the full density
    public void A_fade_steps_the_density_once_a_frame_for_thirty_frames(bool reverse, float floor, float[] firstSteps, float last, bool fogOnAfter)
    {
        var menu = new MenuRig();
        var settings = menu.Host.Engine.GetSystem<Graphics>().Settings;
        settings.Fog = !reverse;
        menu.Manager.normalFogValue = 0.19f;

        menu.Manager.RemoveFogProgressive(reverse, floor);
        var steps = new List<float> { settings.FogDensity };
        for (var i = 1; i < 30; i++)
        {
            menu.Host.Step();
            steps.Add(settings.FogDensity);
        }

        menu.Host.Step(3);
        Assert.Equal(firstSteps[0], steps[0], 0.0001f);
        Assert.Equal(firstSteps[1], steps[1], 0.0001f);
        Assert.Equal(last, steps[29], 0.0001f);
        if (floor > 0f)
        {
            Assert.All(steps.Skip(15), d => Assert.Equal(floor, d, 0.0001f));
            Assert.True(steps[14] > floor);
        }

        Assert.Equal(fogOnAfter, settings.Fog);
        Assert.Equal(steps[29], settings.FogDensity, 0.0001f);
    }
}
