using Throk.Engine.Core;

namespace Throk.Game.Player;

/// <summary>
/// The player's controller. Its walking and looking live in the other files of this class;
/// this one holds the state the interface reads and writes.
/// </summary>
public sealed partial class PlayerController : Component
{
    /// <summary>An interface panel covers the view: touches neither walk nor look.</summary>
    [NotInContent]
    public bool uiOnTop;

    /// <summary>The player's lamp is on.</summary>
    [NotInContent]
    public bool lightOn;
}
