using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Navigation;

/// <summary>
/// Marks the opening a door closes, for the navigation mesh: a box in the object's own axes
/// around the floor under the door leaf. The mesh makes that floor a doorway of its own,
/// named after the object's path; <see cref="IsOpen"/> opens and closes it at once.
/// </summary>
public sealed class NavDoor : Component
{
    private bool _open;

    /// <summary>Full size of the opening's box in the object's axes, in metres.</summary>
    public Vector3 Size { get; set; } = new(1.2f, 2.2f, 0.3f);

    /// <summary>The box's centre in the object's axes.</summary>
    public Vector3 Center { get; set; } = new(0f, 1.1f, 0f);

    /// <summary>Whether the way through is open when the scene starts.</summary>
    public bool StartsOpen { get; set; }

    /// <summary>The doorway's name in the mesh.</summary>
    public string DoorwayName => GameObject.Path;

    /// <summary>Whether agents may pass; setting it changes the mesh's doorway at once.</summary>
    [NotInContent]
    public bool IsOpen
    {
        get => _open;
        set
        {
            _open = value;
            Engine.FindSystem<NavigationSystem>()?.SetDoorwayOpen(DoorwayName, value);
        }
    }

    /// <summary>The doorway as the mesh builder takes it, where the object stands now.</summary>
    public NavDoorway ToDoorway()
    {
        var transform = Transform;
        var scale = Vector3.Abs(transform.LossyScale);
        return new NavDoorway(DoorwayName, Vector3.Transform(Center * transform.LossyScale, transform.Rotation) + transform.Position, Size * scale, transform.Rotation, _open);
    }

    protected override void Awake() => _open = StartsOpen;
}
