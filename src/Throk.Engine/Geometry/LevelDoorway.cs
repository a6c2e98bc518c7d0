using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Geometry;

/// <summary>
/// The opening in a wall of the level that a named door closes, as the content writes it
/// (an opening with a "door"): the opening's box in the object's axes, centred on the
/// object, and whether the way through is open at the start. The navigation makes it a
/// doorway of its mesh, with a switchable door on this object.
/// </summary>
public sealed class LevelDoorway : Component
{
    /// <summary>The name of the door that closes the opening.</summary>
    public string Door { get; set; } = "";

    /// <summary>Full size of the opening in the object's axes, in metres: width, height, the wall's thickness.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Whether the way through is open when the scene starts.</summary>
    public bool StartsOpen { get; set; }
}
