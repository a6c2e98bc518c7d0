using System.Collections;
using Throk.Engine.Core;
using Throk.Game.Player;

namespace Throk.Game;

/// <summary>
/// How the rides and the rocket end the game: a ride in the aircraft or the boat, or the
/// rocket's flight, runs its time and then ends the game by its name; a seat of a started
/// vehicle turns its view to the rocket while it flies.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The ends a ride or the rocket's flight can reach, as the win screen knows them.</summary>
    public const string EndPlane = "plane";
    public const string EndBoat = "boat";
    public const string EndNukeExplosion = "nukeExplosion";
    public const string EndWatchNukeExplosion = "watchNukeExplosion";
    public const string EndNukeBlank = "nukeBlank";
    public const string EndWatchNukeBlank = "watchNukeBlank";

    /// <summary>The seats that can watch the rocket, as <see cref="LookAtNuke"/> is told them.</summary>
    public const string WatchFromPlane = "plane";
    public const string WatchFromBoat = "boat";

    /// <summary>The rocket in its silo, which a started vehicle's view turns to.</summary>
    public const string RocketObject = "Nuke";

    /// <summary>The explosion's roar comes this many seconds before the end.</summary>
    private const float ExplosionSoundLead = 7f;

    private const int ExplosionSound = 131;

    /// <summary>
    /// Ends the game by <paramref name="end"/> after <paramref name="time"/> seconds (the ride
    /// or the rocket's flight). An explosion is heard 7 s before; seen from a started aircraft
    /// or boat it becomes "watchNukeExplosion", and a blank launch "watchNukeBlank".
    /// </summary>
    public void WaitForEndAnim(float time, string end) => StartRoutine(EndAfter(time, end));

    private IEnumerator EndAfter(float time, string end)
    {
        if (end == EndNukeExplosion)
        {
            yield return Wait.Seconds(time - ExplosionSoundLead);
            PlaySimpleSound(ExplosionSound, 0.8f);
            yield return Wait.Seconds(ExplosionSoundLead);

            // Whoever sits in a started vehicle saw it from outside.
            WinGame(WatchedFromAVehicle() ? EndWatchNukeExplosion : end);
            yield break;
        }

        yield return Wait.Seconds(time);
        WinGame(end == EndNukeBlank && WatchedFromAVehicle() ? EndWatchNukeBlank : end);
    }

    private bool WatchedFromAVehicle() => endsPossibilities[FlagPlane] || endsPossibilities[FlagBoat];

    /// <summary>
    /// Turns the view toward the rocket when the player sits in the started vehicle
    /// <paramref name="position"/> ("plane" or "boat"); otherwise nothing.
    /// </summary>
    public void LookAtNuke(string position)
    {
        var seated = (position == WatchFromPlane && endsPossibilities[FlagPlane])
            || (position == WatchFromBoat && endsPossibilities[FlagBoat]);
        if (!seated)
        {
            return;
        }

        var rocket = Engine.Scenes.Find(RocketObject);
        if (rocket is null)
        {
            Engine.Log.Error($"The object \"{RocketObject}\" is missing from the scene: the view cannot turn to the rocket");
            return;
        }

        var look = ViewCamera().GameObject.GetComponent<LookAtCamera>();
        if (look is null)
        {
            Engine.Log.Error("The view camera has no LookAtCamera component: the view cannot turn to the rocket");
            return;
        }

        look.target = rocket;
        look.move = false;
        look.Enabled = true;
    }
}
