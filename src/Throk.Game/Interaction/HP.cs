using Throk.Engine.Core;

namespace Throk.Game.Interaction;

/// <summary>
/// Marks the cable car's volume, the way towards the hidden room: it carries no behaviour of
/// its own (its <see cref="WinGate"/> starts the car).
/// </summary>
public sealed class HP : Component
{
}
