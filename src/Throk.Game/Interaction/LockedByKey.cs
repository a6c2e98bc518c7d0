using Throk.Engine.Core;

namespace Throk.Game.Interaction;

/// <summary>
/// A door that stays locked until a key is taken: the full name of that key object (suffix
/// included), or "ElectricityBridge" for the bunker doors that wait for the power. Taking the
/// key makes the door an ordinary door and removes this component.
/// </summary>
public sealed class LockedByKey : Component
{
    public const string ElectricityBridge = "ElectricityBridge";

    public string keyToUnlock = "";
}
