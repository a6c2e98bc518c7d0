/*
 * Checks that the x-ray goggles spend one battery per look, swap the cameras and fog for about
 * five seconds, and refuse to work when no battery is left. Both tests collect the items through
 * the shared helper and then press the x-ray button, following the battery count in the manager's
 * piles. The second test starts with the EMF cheat on, to show that it does not extend to the
 * goggles.
 */
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game.Tests.Interaction;

/// <summary>The x-ray goggles on the real level, taken and worn as a player does.</summary>
public sealed class XRayTests
{
    /// <summary>Takes the goggles and <paramref name="batteries"/> batteries off the level by looking at them and tapping.</summary>
    private static void TakeGogglesAndBatteries(GameRig rig, int batteries)
    {
        for (var n = 0; n < batteries; n++)
        {
            // The same name is looked up on every pass, so each tap must take its battery before
            // the next pass can find another.
            rig.StandBefore("Battery");
            rig.Tap();
        }

        rig.StandBefore("XRay Goggles");
        rig.Tap();
    }

    private static bool XRayOn(GameRig rig) => rig.Host.Get("Player").Transform.Find("Main Camera/XRayCam")!.GameObject.ActiveSelf;

    [Fact]
    public void Each_battery_buys_one_look_through_the_walls_and_the_goggles_say_when_there_is_none_left()
    {
        var rig = new GameRig();
        var manager = rig.Manager;
        TakeGogglesAndBatteries(rig, 2);
        Assert.Equal(2, manager.piles);
        Assert.True(rig.IsShown("XRayButton"));
        var camera = rig.Camera.GetComponent<Engine.Rendering.Camera>()!;
        var fog = rig.Engine.GetSystem<Engine.Rendering.Graphics>().Settings;

        for (var use = 1; use <= 2; use++)
        {
            rig.Menu.Press("XRayButton");
            Assert.Equal(2 - use, manager.piles);
            // The button's label must match the count: 1 after the first use, 0 after the second.
            // Inactive children are searched too, so the label is found even while hidden.
            Assert.Equal((2 - use).ToString(System.Globalization.CultureInfo.InvariantCulture), manager.Canvas!.xRayButton!.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
            rig.Host.StepSeconds(1f);

            // The x-ray view replaces the player's, without fog, under its overlay; the gadgets wait.
            Assert.True(XRayOn(rig));
            Assert.False(camera.Enabled);
            Assert.False(fog.Fog);
            Assert.True(rig.IsShown("xRay"));
            // A press during a look must not register, or it would spend a second battery on the
            // same look.
            Assert.Null(rig.Host.Press("XRayButton"));
            Assert.Equal(2 - use, manager.piles);

            // Five seconds in all, the fog coming back over the last one.
            rig.Host.StepSeconds(3.5f);
            // At 4.5 s the view is still on but the fog has returned; at 5.1 s the look is over.
            Assert.True(XRayOn(rig));
            Assert.True(fog.Fog);
            rig.Host.StepSeconds(0.6f);
            Assert.False(XRayOn(rig));
            Assert.True(camera.Enabled);
            Assert.False(rig.IsShown("xRay"));
            // The fog is left at 29/30 of its normal density when the look ends: a normal value of
            // 0.3 would give 0.29.
            Assert.Equal(manager.normalFogValue * 29f / 30f, fog.FogDensity, 4);
        }

        rig.Menu.Press("XRayButton");
        Assert.Equal("These goggles need a battery", rig.Banner);
        Assert.Equal(0, manager.piles);
        rig.Host.Step(5);
        Assert.False(XRayOn(rig));
        Assert.True(camera.Enabled);
    }

    [Fact]
    public void The_unlimited_EMF_cheat_gives_the_reader_from_the_start_but_the_goggles_still_spend_batteries()
    {
        var rig = new GameRig(manager => manager.emfUnlimited = true);
        Assert.True(rig.Found("EMF"));
        Assert.True(rig.IsShown("EMFPanel"));
        rig.Host.Step(30);
        Assert.InRange(rig.Manager.Canvas!.leds.Count(lamp => lamp.GameObject.ActiveSelf), 1, 5);

        TakeGogglesAndBatteries(rig, 1);
        rig.Menu.Press("XRayButton");
        Assert.Equal(0, rig.Manager.piles);
        // Waiting 5.5 s outlasts the first look, so the second press is answered by the empty
        // battery count and not ignored because a look is running.
        rig.Host.StepSeconds(5.5f);
        rig.Menu.Press("XRayButton");
        Assert.Equal("These goggles need a battery", rig.Banner);
    }
}
