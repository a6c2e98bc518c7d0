using Throk.Engine.Input;

namespace Throk.Engine.Core;

/// <summary>Fills the frame's input from a device, or from a script in tests.</summary>
public interface IInputSource
{
    void Poll(InputState state, Time time);
}
