using System.Collections;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Interaction;

namespace Throk.Game;

/// <summary>
/// The rocket in the silo: the red button arms it and starts the countdown with the alarm;
/// at zero it launches. Whether the truck was driven off the trap door decides whether it
/// leaves the silo (or blows up inside with the player), and whether the energium was
/// loaded decides whether it explodes in the sky or climbs away blank.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The options of <see cref="Launch"/>: the red button arms, the countdown's end launches.</summary>
    public const string LaunchButton = "button";
    public const string LaunchNow = "launch";

    // The silo's objects the sequence drives.
    public const string NukeTimerObject = "NukeTimer";
    public const string RedNukeButtonObject = "RedNukeButton";
    public const string TrapNukeDoorObject = "TrapNukeDoor";
    public const string NukeExplosionSphereObject = "NukeExplosionSphere";
    public const string UraniumObject = "UraniumInsideNuke";
    public const string LittleTrapObject = "LittleTrap";
    public const string LittleTrapDoorObject = "MetallicDoorLittleTrapChild";

    /// <summary>The inventory item dimmed once the energium is in the rocket.</summary>
    public const string MagnetItem = "Strange Magnet";

    /// <summary>The death of a rocket that goes off in its shut silo.</summary>
    public const string DeathNukeInside = "nukeInside";

    private const int IgnitionSound = 58;
    private const int TrapDoorOpensSound = 32;
    private const int TrapDoorJamsSound = 33;
    private const int LiftOffSound = 30;
    private const int SiloBlastSound = 31;
    private const int UraniumSound = 22;

    /// <summary>How far the view reaches while the rocket climbs out of sight.</summary>
    private const float RocketFarClip = 20000f;

    /// <summary>The level's countdown, found once the level has loaded: the interface's gauge has the same name, so it is never looked up by name again.</summary>
    [NotInContent]
    public NukeTimer? nukeTimer;

    /// <summary>"button" arms the rocket (countdown, alarm, the button stays down); "launch" silences the alarm and launches it; anything else does nothing.</summary>
    [Operation]
    public void Launch(string option)
    {
        if (option == LaunchButton)
        {
            var timer = LevelNukeTimer("the launch countdown");
            var button = LevelObject(RedNukeButtonObject, "the red button");
            var animator = button.GetComponent<Animator>()
                ?? throw new InvalidOperationException($"\"{RedNukeButtonObject}\" has no Animator to press: the launch is not armed");
            timer.Enabled = true;
            animator.SetBool("Launch", true);

            // Pressed once, for good.
            button.GetComponent<BoxCollider>()?.DestroySelf();
            SetAlarm(true);
            endsPossibilities[FlagLaunched] = true;
        }
        else if (option == LaunchNow)
        {
            SetAlarm(false);
            StartRoutine(LaunchRocket());
        }
    }

    /// <summary>
    /// The launch: the ignition, then with the truck gone the trap door opens, the rocket
    /// climbs out of the fog and, 25 s later, explodes or flies on blank; with the truck
    /// still on the trap door the door jams and the rocket goes off in the silo.
    /// </summary>
    public IEnumerator LaunchRocket()
    {
        PlayOn(RocketObject, IgnitionSound);
        yield return Wait.Seconds(1f);

        var rocket = LevelObject(RocketObject, "the launch").GetComponent<Animator>()
            ?? throw new InvalidOperationException($"\"{RocketObject}\" has no Animator to launch");
        if (endsPossibilities[FlagTruckKey])
        {
            var trapDoor = LevelObject(TrapNukeDoorObject, "the launch").GetComponent<Animator>()
                ?? throw new InvalidOperationException($"\"{TrapNukeDoorObject}\" has no Animator to open");
            trapDoor.SetBool("Open", true);
            PlayOn(TrapNukeDoorObject, TrapDoorOpensSound);
            yield return Wait.Seconds(5f);

            rocket.SetBool("Launch", true);
            ViewCamera().FarClipPlane = RocketFarClip;
            RemoveFogProgressive(false, 0f);
            PlayOn(RocketObject, LiftOffSound);
            yield return Wait.Seconds(25f);

            if (endsPossibilities[FlagEnergiumInNuke])
            {
                var sphere = LevelObject(NukeExplosionSphereObject, "the explosion");
                if (sphere.Transform.ChildCount == 0)
                {
                    throw new InvalidOperationException($"\"{NukeExplosionSphereObject}\" has no child to show as the explosion");
                }

                sphere.Transform.GetChild(0).GameObject.SetActive(true);
                WaitForEndAnim(15, EndNukeExplosion);
            }
            else
            {
                WaitForEndAnim(5, EndNukeBlank);
            }
        }
        else
        {
            PlayOn(TrapNukeDoorObject, TrapDoorJamsSound);
            yield return Wait.Seconds(4f);

            rocket.SetBool("Launch", true);
            PlayOn(RocketObject, SiloBlastSound);
            yield return Wait.Seconds(2.5f);

            StartRoutine(NukeExplosion());
        }
    }

    /// <summary>The rocket goes off under the shut trap door: a white flash, the end of the mix, the death screen.</summary>
    public IEnumerator NukeExplosion()
    {
        if (endsPossibilities[FlagTruckKey])
        {
            yield break;
        }

        Canvas?.WhiteScreen(1f, -1);
        MixTo(endGame, 1f);
        yield return Wait.Seconds(3f);
        FinalScreen(DeathNukeInside);
    }

    /// <summary>The energium goes into the rocket: the canister sinks in, the little trap door shuts for good.</summary>
    public IEnumerator UraniumInsertion()
    {
        var canister = LevelObject(UraniumObject, "the energium's loading");
        var littleTrap = LevelObject(LittleTrapObject, "the energium's loading");
        var door = LevelObject(LittleTrapDoorObject, "the energium's loading");
        StartAnimator(UraniumObject, "Insertion", "1");
        soundController?.PlaySoundOnObject(littleTrap, UraniumSound, 0.8f, false, false);
        canister.GetComponent<BoxCollider>()?.DestroySelf();
        yield return Wait.Seconds(2f);

        door.Tag = "Untagged";
        StartAnimator(LittleTrapDoorObject, "Open", "-1");
        endsPossibilities[FlagEnergiumInNuke] = true;
        Canvas?.UpdateUI("energiumUsed", 0, 0, 0f, 0f, "");
        UsedObjectInventory(MagnetItem);
    }

    /// <summary>Seconds left on the level's launch countdown: its full time until the red button is pressed, 0 or less once it has run out.</summary>
    private float NukeSecondsLeft() => LevelNukeTimer("the countdown's seconds left").time;

    /// <summary>The level's countdown component, found once per level: by its type, so the interface's gauge of the same name is never taken for it.</summary>
    private NukeTimer LevelNukeTimer(string step)
    {
        if (nukeTimer is { IsDestroyed: false })
        {
            return nukeTimer;
        }

        nukeTimer = Engine.Scenes.FindComponents<NukeTimer>(includeInactive: true).FirstOrDefault()
            ?? throw new InvalidOperationException($"The level has no \"{NukeTimerObject}\" with its NukeTimer: {step} cannot go on");
        return nukeTimer;
    }

    /// <summary>An object of the silo the sequence cannot do without: its absence is a fault of the level, which stops the step.</summary>
    private GameObject LevelObject(string name, string step) =>
        Engine.Scenes.Find(name) ?? throw new InvalidOperationException($"The object \"{name}\" is missing from the level: {step} cannot go on");

    /// <summary>The alarm's loudspeakers on or off.</summary>
    private void SetAlarm(bool on)
    {
        foreach (var speaker in speakers)
        {
            if (!speaker.IsDestroyed)
            {
                speaker.Enabled = on;
            }
        }
    }

    /// <summary>A sound of the table on the object that carries the sounds of <paramref name="name"/>, once.</summary>
    private void PlayOn(string name, int index) =>
        soundController?.PlaySoundOnObject(soundController.soundObjectFinder(name), index, 0.8f, false, true);
}
