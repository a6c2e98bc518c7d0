using Throk.Engine.Core;

namespace Throk.Game.Interaction;

/// <summary>The text of a readable object: shown when it is touched, and kept with it in the inventory.</summary>
public sealed class Paper : Component
{
    public string description = "This is a paper";
}
