using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>
/// The opening of a door, given to the mesh builder: a box (centre, full size in its own
/// axes, rotation) around the part of the floor the door leaf closes. The floor inside it
/// becomes its own polygon that a closed door makes impassable.
/// </summary>
public readonly record struct NavDoorway(string Name, Vector3 Center, Vector3 Size, Quaternion Rotation, bool Open)
{
    public NavDoorway(string name, Vector3 center, Vector3 size, bool open)
        : this(name, center, size, Quaternion.Identity, open)
    {
    }
}
