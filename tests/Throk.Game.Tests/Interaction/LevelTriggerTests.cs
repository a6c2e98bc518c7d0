/*
 * Walks the player through trigger volumes of the real level and checks what entering and leaving
 * them does. Each test places the player outside a volume with Walking.PlaceAt, then moves with
 * WalkTo, or with Walk when the walk should end on a condition. The coordinates belong to the
 * level's layout and must move with it. Heard gives the sounds since its last call, so a bare call
 * throws away what came earlier.
 */
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Game.Interaction;

namespace Throk.Game.Tests.Interaction;

/// <summary>The trigger volumes of the real level, walked into and out of with the joystick.</summary>
public sealed class LevelTriggerTests
{
    [Fact]
    public void The_pier_warns_of_the_water_and_the_water_s_fog_lasts_until_the_player_climbs_out()
    {
        var rig = new GameRig();
        // The live settings object, so later reads of fog see what the water has changed.
        var fog = rig.Engine.GetSystem<Graphics>().Settings;
        var water = rig.Host.Get("Water Fog").GetComponent<WaterFog>()!;

        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(-146f, 0f, -24f));
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-151.5f, 0f, -24f));
        Assert.Equal(DisplayMessage.WaterWarning, rig.Banner);

        // Off the side of the pier, between its posts, and into the lake.
        var (colour, density) = (fog.FogColor, fog.FogDensity);
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-154.2f, 0f, -24f));
        // The walk ends on the fog and not on the place: it stops once the density equals the
        // water's exactly, with 10 as its limit.
        Walking.Walk(rig.Host, rig.Player, new Vector3(-154.2f, 0f, -19f), "the player to fall into the water", 10f, () => fog.FogDensity == water.waterDensity);
        Assert.Equal(water.waterFogColor, fog.FogColor);

        // Something else going into the water changes nothing.
        var crate = rig.Create("Crate", "Untagged");
        crate.AddComponent<Rigidbody>();
        crate.Transform.Position = new Vector3(-160f, -1.8f, -10f);
        // The physics needs time to report the crate in the volume; checked at once, the fog would
        // prove nothing.
        rig.Host.StepSeconds(1f);
        Assert.Equal(water.waterDensity, fog.FogDensity);

        // Out by the slipway, the fog is the night's again.
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-157f, -2.5f, -21f), 20f);
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-157f, -2.5f, -36f), 20f);
        // The last leg climbs from -2.5 back to ground height, out of the water.
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-147f, 0f, -36f), 20f);
        Assert.Equal((colour, density), (fog.FogColor, fog.FogDensity));
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_loose_panel_falls_once_when_the_player_walks_under_it_and_outside_exploration_the_throk_comes(bool exploration)
    {
        var rig = new GameRig(m => m.exploration = exploration);
        var panel = rig.Host.Get("Falling Panel 0");
        var body = panel.GetComponent<Rigidbody>()!;
        var agent = rig.Manager.throkControl?.throkNavMesh;
        // Measures on the ground plane only, as the panel hangs above the floor. A destination 1 m
        // off on both axes is 1.41 m away and counts; one 2 m off does not. Without an agent the
        // answer is false.
        var lured = () => agent is not null && new Vector2(agent.Destination.X - panel.Transform.Position.X, agent.Destination.Z - panel.Transform.Position.Z).Length() < 2f;
        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(-15f, 0f, -10f));
        rig.Heard();

        // In and out under it until it comes down: every miss leaves it hanging.
        var entries = 0;
        // A kinematic body is a panel still hanging; the loop ends once physics has taken it over.
        while (body.IsKinematic)
        {
            // Bounds a fall that depends on chance: twelve entries are allowed, and the thirteenth
            // round fails instead of looping for ever.
            Assert.True(++entries <= 12, "the panel never fell");
            Walking.WalkTo(rig.Host, rig.Player, new Vector3(-18.8f, 0f, -10f));
            // Leaving is part of each try, since only a new entry into the volume gives another
            // chance.
            Walking.WalkTo(rig.Host, rig.Player, new Vector3(-15f, 0f, -10f));
        }

        Assert.Contains("panel.fall", rig.Heard());
        Assert.False(panel.GetComponent<FallingPanel>()!.Enabled);
        Assert.Equal(!exploration, lured());

        // Once down, it stays down.
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(-18.8f, 0f, -10f));
        // The fall's sound was already taken out by the call above, so one heard here would be a
        // second fall.
        Assert.DoesNotContain("panel.fall", rig.Heard());
    }

    [Fact]
    public void Stepping_into_the_cable_car_starts_it()
    {
        var rig = new GameRig();
        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(60f, 0f, 106f));
        rig.Heard();
        Walking.WalkTo(rig.Host, rig.Player, new Vector3(60f, 0.5f, 114f));
        // Each call to Heard empties it and the condition is asked repeatedly, so the sounds are
        // gathered here to lose none.
        var heard = new List<string>();
        Walking.Walk(rig.Host, rig.Player, new Vector3(60f, 0.5f, 117f), "the cable car to start", 10f, () =>
        {
            heard.AddRange(rig.Heard());
            return heard.Contains("nacelle.start");
        });
    }
}
