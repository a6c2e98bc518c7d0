/*
 * Drives the game controller directly instead of playing a ride: a private helper raises the flag
 * of a started vehicle, the test calls the controller's own method, and simulated time is stepped
 * until the outcome can be read. One theory covers the timed end, with its win flag, sound and
 * text; the other covers the camera's turn toward the rocket. Each case builds its own rig, so no
 * flag carries over to the next.
 */
using System.Numerics;
using Throk.Engine.Audio;
using Throk.Engine.UI;
using Throk.Game.Player;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Endings;

/// <summary>The ends of the rides and of the rocket's flight: which end comes, and when.</summary>
public sealed class RideEndTests
{
    /// <summary>Vehicles started before the wait, and the one started halfway through it.</summary>
    [Theory]
    [InlineData("plane", 55f, "plane", "", "plane")]
    [InlineData("boat", 25f, "boat", "", "boat")]
    [InlineData("nukeExplosion", 15f, "", "", "winNukeExplosion")]
    [InlineData("nukeExplosion", 15f, "boat", "", "watchNukeExplosion")]
    [InlineData("nukeExplosion", 15f, "", "plane", "watchNukeExplosion")]
    [InlineData("nukeBlank", 5f, "", "", "nukeBlank")]
    [InlineData("nukeBlank", 5f, "plane", "", "watchNukeBlank")]
    [InlineData("nukeBlank", 5f, "", "boat", "watchNukeBlank")]
    public void A_ride_or_the_rocket_ends_the_game_after_its_time_seen_from_a_started_vehicle_when_there_is_one(
        string end, float seconds, string startedBefore, string startedDuring, string winText)
    {
        var menu = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var manager = menu.Manager;
        var heard = new List<(string Clip, float At)>();
        menu.Host.Engine.GetSystem<AudioSystem>().VoiceBegan += (_, clip) => heard.Add((clip.Name, menu.Host.Engine.Time.Now));
        Start(manager, startedBefore);
        // Setting a flag steps no time, so this is the moment the wait begins, and the roar is
        // measured from it.
        var from = menu.Host.Engine.Time.Now;

        manager.WaitForEndAnim(seconds, end);
        menu.Host.StepSeconds(seconds / 2f);
        Start(manager, startedDuring);
        // The two halves stop 0.1 s short of the end, and the next step passes it by 0.1 s: for 15
        // s, the game is still running at 14.9 s and won by 15.1 s.
        menu.Host.StepSeconds((seconds / 2f) - 0.1f);
        Assert.False(manager.won, $"the game ended before the {seconds} s of \"{end}\"");
        menu.Host.StepSeconds(0.2f);
        Assert.True(manager.won, $"the game did not end {seconds} s after \"{end}\" began");

        // The explosion's roar comes 7 s before the end, and only for the explosion.
        var roars = heard.Where(h => h.Clip == "nuke.explosion").Select(h => h.At - from).ToList();
        if (end == "nukeExplosion")
        {
            // Exactly one roar may be heard, and its time is compared to one decimal: 15 s gives
            // 8.0 s.
            Assert.Equal(seconds - 7f, Assert.Single(roars), 1);
        }
        else
        {
            Assert.Empty(roars);
        }

        // The names stand in the order of winTexts, so a name's position here is its text's index:
        // "boat" reads entry 4.
        var text = menu.Ui.winTexts[Array.IndexOf(["winNukeExplosion", "watchNukeExplosion", "watchNukeBlank", "nukeBlank", "boat", "plane"], winText)];
        var label = menu.Host.Get("winPanel").GetComponentInChildren<TextLabel>()!;
        menu.Host.StepUntil($"the win text of \"{winText}\" to be typed out", 40f, () => label.Text == text);
    }

    /// <summary>The rocket's flight is watched from the seat of the vehicle that was started, and from no other.</summary>
    [Theory]
    [InlineData("plane", "plane", true)]
    [InlineData("boat", "boat", true)]
    [InlineData("plane", "boat", false)]
    [InlineData("boat", "plane", false)]
    [InlineData("plane", "", false)]
    [InlineData("tower", "plane", false)]
    public void The_view_turns_to_the_rocket_only_from_the_started_vehicle(string position, string started, bool turns)
    {
        var rig = new GameRig();
        Start(rig.Manager, started);
        var rocket = rig.Host.Get("Nuke").Transform;
        var look = rig.Camera.GetComponent<LookAtCamera>()!;
        rig.Player.GetComponent<PlayerController>()!.Enabled = false;

        rig.Manager.LookAtNuke(position);
        rig.Host.StepSeconds(4f);

        Assert.Equal(turns, look.Enabled);
        var toRocket = Vector3.Normalize(rocket.Position - rig.Camera.Transform.Position);
        var facing = Vector3.Dot(toRocket, rig.Camera.Transform.Forward);
        // The dot product is the cosine of the angle off the rocket, so above about 0.996 means
        // within 5 degrees; the other cases must stay outside that cone.
        Assert.Equal(turns, facing > MathF.Cos(5f * MathF.PI / 180f));
    }

    /// <summary>
    /// Any other name, the empty one included, leaves both flags as they were.
    /// </summary>
    private static void Start(GameManager manager, string vehicle)
    {
        if (vehicle == "plane")
        {
            manager.endsPossibilities[GameManager.FlagPlane] = true;
        }
        else if (vehicle == "boat")
        {
            manager.endsPossibilities[GameManager.FlagBoat] = true;
        }
    }
}
