using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Navigation;

namespace Throk.Game.Interaction;

/// <summary>
/// Keeps the monster's way through a door in step with the door: the doorway of the
/// <see cref="NavDoor"/> on this object is open exactly while the door's animator has its
/// bool <see cref="parameter"/> set, however the door was opened (a key, a switch, the intro).
/// </summary>
public sealed class DoorPassage : Component
{
    /// <summary>The door's animator.</summary>
    public Animator? door;

    public string parameter = "Open";

    private NavDoor? _passage;

    protected override void Start()
    {
        _passage = GameObject.GetComponent<NavDoor>();
        if (_passage is null || door is null)
        {
            Engine.Log.Warning($"{this}: a door passage needs a NavDoor on its object and the door's animator");
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var open = door!.GetBool(parameter);
        if (open != _passage!.IsOpen)
        {
            _passage.IsOpen = open;
        }
    }
}
