using Throk.Engine.Core;

namespace Throk.Game.Placement;

/// <summary>
/// A key spawn point of a placement group: the keys that may be placed here. A key
/// template is named "base name,next spawn point": the chain goes on at the spawn point
/// its second field names. Empty slots (null) are skipped.
/// </summary>
public sealed class KeySpawner : Component
{
    /// <summary>Normal keys that may be placed here.</summary>
    public List<GameObject?> keysCanSpawn = [null];

    /// <summary>Final keys that may be placed here, once the chain has reached its last key.</summary>
    public List<GameObject?> keysFinalCanSpawn = [null];
}
