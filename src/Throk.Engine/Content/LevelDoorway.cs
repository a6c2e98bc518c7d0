using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>
/// Where a door closes the way: a box (of <see cref="Size"/>, centred on the object) around
/// the floor its leaf shuts off. The navigation mesh makes that floor a doorway of its own,
/// named <see cref="Door"/>, that a closed door makes impassable. A wall opening with a
/// "door" makes one.
/// </summary>
public sealed class LevelDoorway : Component
{
    /// <summary>The doorway's name: the name of the door that opens and closes it.</summary>
    public string Door { get; set; } = "";

    /// <summary>Full extents in the object's local axes, in metres.</summary>
    public Vector3 Size { get; set; } = new(1f, 2f, 0.5f);

    /// <summary>Whether the way is open when the level starts.</summary>
    public bool Open { get; set; }
}
