using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Engine.Physics;

namespace Throk.Game.Interaction;

/// <summary>
/// Keeps the monster's way through a door in step with the door: the doorway of the
/// <see cref="NavDoor"/> on this object is open exactly while the door's animator has its
/// bool <see cref="parameter"/> set, however the door was opened (a key, a switch, the intro);
/// or, for a door on a hinge, while its body is free to swing (the Throk pushes it open as
/// the player does).
/// </summary>
public sealed class DoorPassage : Component
{
    /// <summary>The door's animator.</summary>
    public Animator? door;

    public string parameter = "Open";

    /// <summary>The body of a hinged door, in place of an animator: locked while it is kinematic.</summary>
    public Rigidbody? hinged;

    private NavDoor? _passage;

    protected override void Start()
    {
        _passage = GameObject.GetComponent<NavDoor>();
        if (_passage is null || (door is null) == (hinged is null))
        {
            Engine.Log.Warning($"{this}: a door passage needs a NavDoor on its object and either the door's animator or its hinged body");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var open = hinged is not null ? !hinged.IsKinematic : door!.GetBool(parameter);
        if (open != _passage!.IsOpen)
        {
            _passage.IsOpen = open;
        }
    }
}
