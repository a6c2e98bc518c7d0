using System.Collections;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;
using Throk.Game.Interaction;

namespace Throk.Game;

/// <summary>
/// Doors and switches: animated doors driven by their "Open" parameter, switches by their
/// "On", hinged doors that a spring holds until they are unlocked, and doors locked until
/// their key is taken.
/// </summary>
public sealed partial class GameManager
{
    public const string OpenableTag = "|Selectable|Openable";

    /// <summary>Spring force a hinged door keeps once unlocked; the lock pulls with 100.</summary>
    public const float LockingSpring = 100f;

    /// <summary>
    /// Opens or closes a door. Worked by a switch, the door takes the state
    /// <paramref name="open"/>; touched, the touched object's door turns to the other state.
    /// </summary>
    public void OpenDoor(string doorName, bool open, bool bySwitch)
    {
        var door = Engine.Scenes.Find(doorName);
        var doorAnimator = door?.GetComponentInParent<Animator>();
        var selectedAnimator = SelectedObject?.GetComponent<Animator>();
        if (doorAnimator is null && selectedAnimator is null)
        {
            Engine.Log.Warning("/!| Il manque une animation d'ouverture de porte sur la porte " + doorName);
            return;
        }

        if (bySwitch)
        {
            var switched = door?.GetComponent<Animator>();
            if (switched is null)
            {
                Engine.Log.Warning("/!| Il manque une animation d'ouverture de porte sur la porte " + doorName);
                return;
            }

            switched.SetBool("Open", open);
            OpenWay(doorName, open);
            PlaySoundOn(doorName);
            return;
        }

        var animator = selectedAnimator ?? door?.GetComponent<Animator>();
        if (animator is null)
        {
            Engine.Log.Warning("/!| Il manque une animation d'ouverture de porte sur la porte " + doorName);
            return;
        }

        var nowOpen = !animator.GetBool("Open");
        animator.SetBool("Open", nowOpen);
        OpenWay(doorName, nowOpen);
        soundController?.PlaySimpleSound(soundController.IndexFinder(doorName, nowOpen, false), 0.8f);
        if (SelectedObject is not null)
        {
            MakeUnselectable(SelectedObject, false);
        }
    }

    /// <summary>
    /// Flips the touched switch, then by <paramref name="way"/>: "Unlock" unlocks the hinged
    /// door (or, with <paramref name="anim"/> "true", locks or unlocks it with the switch),
    /// "UnlockNoSpring" frees every door locked by the touched key, anything else opens or
    /// closes the door.
    /// </summary>
    [Operation]
    public void SwitchUnlockDoor(string doorName, string way, string anim)
    {
        var selected = SelectedObject;
        var switchAnimator = SwitchAnimator(selected);
        if (switchAnimator is not null)
        {
            switchAnimator.SetBool("On", !switchAnimator.GetBool("On"));
        }
        else if (way != "UnlockNoSpring")
        {
            // A key frees its doors with "UnlockNoSpring" and is no switch: only a switch
            // without its animation is worth a warning.
            Engine.Log.Warning("/!| Il manque une animation de switch sur " + (selected?.ToString() ?? "null"));
        }

        if (way == "Unlock")
        {
            var unlock = anim != "true" || (switchAnimator?.GetBool("On") ?? false);
            UnlockDoor(doorName, unlock);
            return;
        }

        if (way == "UnlockNoSpring")
        {
            if (selected?.Name == "Hotel Keys")
            {
                var kitchen = Engine.Scenes.Find("KitchenWoodDoor")?.GetComponent<Rigidbody>();
                if (kitchen is null)
                {
                    Engine.Log.Error("The door \"KitchenWoodDoor\" and its physical body are missing from the scene");
                    return;
                }

                kitchen.IsKinematic = false;
            }

            UnlockDoorsOfKey(selected?.Name);
            return;
        }

        if (switchAnimator is not null)
        {
            OpenDoor(doorName, switchAnimator.GetBool("On"), true);
        }
        else
        {
            OpenDoor(doorName, false, false);
        }
    }

    /// <summary>Unlocks a hinged door (its body moves, its spring softens), or locks it again.</summary>
    public void UnlockDoor(string doorName, bool unlock)
    {
        var door = Engine.Scenes.Find(doorName);
        if (door is null)
        {
            return;
        }

        if (!unlock)
        {
            StartRoutine(AutoLockDoor(door));
            return;
        }

        // Unlocked again before it was back: the lock on its way gives up.
        _doorsLocking.Remove(door);
        if (door.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
        }

        SetSpring(door, doorSpringResistance);
    }

    /// <summary>
    /// Pulls a hinged door back to its rest angle with a hard spring and locks it once it is
    /// back, a second later at the soonest: a door is never held fast standing open. Unlocking
    /// it again meanwhile keeps it free.
    /// </summary>
    public IEnumerator AutoLockDoor(GameObject door)
    {
        _doorsLocking.Add(door);
        SetSpring(door, LockingSpring);
        yield return Wait.Seconds(1f);
        var hinge = door.GetComponent<HingeJoint>();
        var last = hinge?.Angle ?? 0f;
        while (_doorsLocking.Contains(door) && !door.IsDestroyed && hinge is not null && !IsShut(last, hinge.Angle))
        {
            last = hinge.Angle;
            yield return Wait.PhysicsStep;
        }

        if (_doorsLocking.Remove(door) && !door.IsDestroyed && door.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }
    }

    /// <summary>Clears ("-1"), toggles ("0") or sets ("1") a boolean of a named object's animator.</summary>
    [Operation]
    public void StartAnimator(string objectName, string nameBool, string start)
    {
        var target = Engine.Scenes.Find(objectName);
        if (target is null)
        {
            Engine.Log.Warning("/!| L'objet " + objectName + " n'a pas pu etre trouvé dans la scène");
            return;
        }

        var animator = target.GetComponent<Animator>();
        if (animator is null)
        {
            Engine.Log.Error($"The object {objectName} has no Animator for \"{nameBool}\"");
            return;
        }

        switch (start)
        {
            case "-1":
                animator.SetBool(nameBool, false);
                break;
            case "1":
                animator.SetBool(nameBool, true);
                break;
            case "0":
                animator.SetBool(nameBool, !animator.GetBool(nameBool));
                break;
        }
    }

    /// <summary>The cage trap: three seconds later the player freezes, the screen goes black and the game ends.</summary>
    public IEnumerator LockedInCage()
    {
        yield return Wait.Seconds(3f);
        StopPlayer(true);
        Canvas?.BlackScreen(3f);
        FinalScreen("locked");
    }

    /// <summary>The trophy: achievement 14.</summary>
    [Operation]
    public void Trophy()
    {
        var granted = new bool[endsPossibilities.Length];
        granted[14] = true;
        AppManager?.CalculLastAchievementsUnlocked(granted);
    }

    /// <summary>Every door locked by the key <paramref name="keyName"/> becomes an ordinary door.</summary>
    private void UnlockDoorsOfKey(string? keyName)
    {
        foreach (var locked in Engine.Scenes.FindComponents<LockedByKey>(includeInactive: true))
        {
            if (locked.keyToUnlock == keyName)
            {
                locked.GameObject.Tag = OpenableTag;
                locked.DestroySelf();
            }
        }
    }

    /// <summary>The touched object's animator when it is a switch (its name says "Switch").</summary>
    private static Animator? SwitchAnimator(GameObject? selected) =>
        selected is not null && selected.Name.Contains("Switch", StringComparison.Ordinal) ? selected.GetComponent<Animator>() : null;

    /// <summary>How near its rest angle a hinged door counts as shut, in degrees.</summary>
    public const float ShutDegrees = 2f;

    /// <summary>The doors a switch has locked that are still swinging back to be held.</summary>
    private readonly HashSet<GameObject> _doorsLocking = [];

    /// <summary>Shut: near its rest angle, or passing through it since the last step.</summary>
    private static bool IsShut(float before, float now) =>
        MathF.Abs(now) <= ShutDegrees || (before > 0f) != (now > 0f);

    private static void SetSpring(GameObject door, float force)
    {
        if (door.GetComponent<HingeJoint>() is { } hinge)
        {
            hinge.Spring = force;
        }
    }

    /// <summary>The monster's way through the door's opening follows the door.</summary>
    private void OpenWay(string doorName, bool open)
    {
        if (Engine.Scenes.Find(doorName + " doorway")?.GetComponent<NavDoor>() is { } way)
        {
            way.IsOpen = open;
        }
    }

    /// <summary>The sound of a switched or keyed object, on the object that carries it.</summary>
    private void PlaySoundOn(string name)
    {
        if (soundController is null)
        {
            return;
        }

        soundController.PlaySoundOnObject(soundController.soundObjectFinder(name), soundController.IndexFinder(name, true, true), 0.8f, false, false);
    }
}
